namespace Shardrun.Game.Tests.Support;

/// <summary>
/// Base for tests that run real frames: a world of its own, a private data folder and a quiet log for every test.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string dataDir;
    protected readonly EngineWorld world;

    protected EngineTest()
    {
        world = EngineWorld.StartFresh();
        Debug.SetConsole(false);
        Debug.Capture.Clear();
        InputState.Clear();
        Random.InitState(1234);
        dataDir = Path.Combine(Path.GetTempPath(), "shardrun-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.SetPersistentDataPath(dataDir);
        PlayerPrefs.FilePath = Path.Combine(dataDir, PlayerPrefs.FileName);
    }

    /// <summary>Runs frames of the given real time step.</summary>
    protected static void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Shardrun.Engine.Engine.Tick(dt);
            InputState.EndFrame();
        }
    }

    /// <summary>Runs frames until the given seconds of real time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = 1f / 60f) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    protected static bool Logged(string message) => Debug.Capture.Contains(message);

    public virtual void Dispose()
    {
        Shardrun.Engine.Engine.Reset();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
