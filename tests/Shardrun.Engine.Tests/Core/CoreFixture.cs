/*
 * Gives each core test a fresh EngineWorld, a way to step frames, and a log of the calls its
 * probes receive. The constructor starts the world and Dispose resets the engine; between them
 * Probe writes "label:Call" entries into CallLog, which keeps a separate list per world.
 */
namespace Shardrun.Engine.Tests.Core;

/// <summary>A world of its own per test and a call log for lifecycle probes.</summary>
public abstract class CoreFixture : IDisposable
{
    protected static List<string> Calls => CallLog.Calls;

    protected readonly EngineWorld world;

    protected CoreFixture()
    {
        world = EngineWorld.StartFresh();
        Debug.SetConsole(false);
        Debug.Capture.Clear();
        // Calls looks up the current world's list, so this must come after StartFresh or it would
        // clear another world's log.
        Calls.Clear();
    }

    protected static void Frames(int n = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Tick(dt);
    }

    public void Dispose()
    {
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records every lifecycle call as "name:Call".</summary>
public class Probe : Behaviour
{
    public string label = "";
    public Probe? other;
    public int counter;
    public EventHook onPing = new();

    /// <summary>
    /// The label is read when the call happens, so one set after AddComponent but before the first
    /// commit already shows in Awake.
    /// </summary>
    private void Log(string call) => CallLog.Calls.Add($"{label}:{call}");

    public override void Awake() => Log("Awake");
    public override void OnEnable() => Log("OnEnable");
    public override void Start() => Log("Start");
    public override void Update() { counter++; Log("Update"); }
    public override void LateUpdate() => Log("LateUpdate");
    public override void OnDisable() => Log("OnDisable");
    public override void OnDestroy() => Log("OnDestroy");

    public void Ping() => CallLog.Calls.Add($"{label}:Ping");
    public void PingWith(int n) => CallLog.Calls.Add($"{label}:Ping{n}");
    public void PingObject(Probe p) => CallLog.Calls.Add($"{label}:Ping->{p.label}");
}

internal static class CallLog
{
    private static readonly WorldLocal<List<string>> _calls = new(static () => new(), keepOnReset: true);

    /// <summary>The calls seen in the current world (each test has its own).</summary>
    public static List<string> Calls => _calls.Value;
}
