namespace Shardrun.Content.Tests.Support;

/// <summary>
/// A world of its own for each test (engine, input state and log), every scene of the game registered, a fixed
/// random seed, and the save file and preferences in a folder of the test's own.
/// </summary>
public abstract class HeadlessGameTest : IDisposable
{
    public const int Seed = 11;

    protected readonly string dataDir;
    protected readonly EngineWorld world;

    protected HeadlessGameTest(string name)
    {
        dataDir = Path.Combine(Path.GetTempPath(), $"shardrun-{name}-" + Guid.NewGuid().ToString("N"));
        world = EngineWorld.StartFresh();
        Debug.SetConsole(false);
        Debug.Capture.Clear();
        InputState.Clear();
        Random.InitState(Seed);
        Directory.CreateDirectory(dataDir);
        Application.SetPersistentDataPath(dataDir);
        PlayerPrefs.FilePath = Path.Combine(dataDir, PlayerPrefs.FileName);
        PlayerPrefs.Reload();
        SceneList.RegisterAll();
    }

    public void Dispose()
    {
        Shardrun.Engine.Engine.Reset();
        InputState.Clear();
        Application.ClearPlatformOverride();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
