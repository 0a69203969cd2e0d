using System.Numerics;
using TriggerLog = Shardrun.Engine.Tests.Physics.TriggerLog;
using Physics3D = Shardrun.Engine.Physics;

namespace Shardrun.Engine.Tests.Core;

/// <summary>
/// A stepped build that prepares its objects before they wake: the colliders go into the world a frame early but
/// pair only from the wake, so the wake frame's events, their order and every query come out as without it.
/// </summary>
public class PrepareBeforeWakeTests : CoreFixture
{
    private sealed class SwitchOff : Behaviour
    {
        public GameObject? target;
        public override void Awake() => target!.SetActive(false);
    }

    // A body kept from before the load that moves every frame, so it looks for pairs while the stage waits to wake.
    private sealed class Drift : Behaviour
    {
        public override void Update() => transform.position += new Vector3(0.001f, 0, 0);
    }

    private static BoxCollider Box(string name, Vector3 at, bool trigger, bool body)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>();
        go.AddComponent<TriggerLog>();
        return c;
    }

    // Two zones and three bodies overlapping them, and one more body switched off by an earlier object's Awake,
    // so that a collider prepared for a wake that never comes for it is among them. A body kept from the scene
    // before drifts into the first zone meanwhile.
    private static System.Collections.IEnumerable Steps(string? _)
    {
        var off = new GameObject("switcher").AddComponent<SwitchOff>();
        Box("zone-a", Vector3.Zero, trigger: true, body: false);
        Box("b1", new Vector3(0.5f, 0, 0), trigger: false, body: true);
        yield return null;
        Box("zone-b", new Vector3(1f, 0, 0), trigger: true, body: false);
        Box("b2", new Vector3(0.8f, 0, 0.2f), trigger: false, body: true);
        Box("b3", new Vector3(-0.4f, 0, 0), trigger: false, body: true);
        off.target = Box("late", new Vector3(0.2f, 0, 0), trigger: false, body: true).gameObject;
        SceneManager.PrepareBeforeWake();
        yield return null;
    }

    private static (List<string> log, int[] counts, string ray) Play(bool prepare)
    {
        Engine.Reset();
        TriggerLog.entries.Clear();
        SceneManager.prepareBeforeWake = prepare;
        SceneManager.Register(SceneDefinition.Stepped("S", () => "ready", Steps));
        var walker = Box("walker", new Vector3(-0.6f, 0, 0), trigger: false, body: true).gameObject;
        walker.AddComponent<Drift>();
        EngineObject.DontDestroyOnLoad(walker);
        Engine.Commit();
        var op = SceneManager.LoadSceneAsync("S")!;
        UntilTheBuildBegins();
        var counts = new List<int> { Physics3D.World.colliderCount };
        for (int frame = 2; frame <= 4; frame++)
        {
            int before = TriggerLog.entries.Count;
            Frames();
            for (int i = before; i < TriggerLog.entries.Count; i++) TriggerLog.entries[i] = $"{frame}: {TriggerLog.entries[i]}";
            counts.Add(Physics3D.World.colliderCount);
        }
        Assert.True(op.isDone);
        string ray = FirstHit();
        return (new List<string>(TriggerLog.entries), counts.ToArray(), ray);
    }

    // Frame 1 of the build: the frame its first step runs in, once the load's worker has had its frames.
    private static void UntilTheBuildBegins()
    {
        for (int i = 0; i < 100 && SceneManager.GetActiveScene().name != "S"; i++) Frames();
        Assert.Equal("S", SceneManager.GetActiveScene().name);
    }

    private static string FirstHit()
        => Physics3D.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit, 20f) ? $"{hit.collider.name} {hit.distance:R}" : "none";

    [Fact]
    public void Prepared_colliders_pair_only_from_the_wake_and_give_the_events_and_answers_of_a_late_registration()
    {
        var plain = Play(prepare: false);
        var prepared = Play(prepare: true);

        // The scene wakes in the build's frame 3 either way; the prepared world holds its colliders from frame 2 but reports
        // nothing before the wake, and the one whose object was switched off in the wake leaves with it.
        Assert.Equal([1, 1, 6, 6], plain.counts);
        Assert.Equal([1, 7, 6, 6], prepared.counts);
        Assert.Contains("3: zone-a enter walker", plain.log);
        Assert.NotEmpty(plain.log);
        Assert.All(plain.log, e => Assert.StartsWith("3: ", e));
        Assert.Equal(plain.log, prepared.log);
        Assert.Equal(plain.ray, prepared.ray);
    }

    [Fact]
    public void A_prepared_build_given_up_for_another_scene_leaves_no_collider_behind()
    {
        SceneManager.Register("A", () => new GameObject("in-A"));
        SceneManager.Register(SceneDefinition.Stepped("S", () => "ready", Steps));
        SceneManager.LoadSceneAsync("S");
        UntilTheBuildBegins();
        Frames();
        Assert.Equal(6, Physics3D.World.colliderCount);
        Assert.Equal(6, Physics3D.World.dormantCount);
        Assert.True(SceneManager.LoadScene("A"));
        Assert.Equal(0, Physics3D.World.colliderCount);
        Frames();
        Assert.Empty(TriggerLog.entries);
    }
}
