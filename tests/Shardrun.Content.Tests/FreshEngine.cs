namespace Shardrun.Content.Tests;

/// <summary>
/// A test class whose every test starts on a fresh engine, with the game's data folder (save, screenshots) in a
/// temporary folder of its own that is removed afterwards.
/// </summary>
public abstract class FreshEngine : IDisposable
{
    protected readonly string dataDir;

    protected FreshEngine(string name)
    {
        dataDir = Path.Combine(Path.GetTempPath(), $"shardrun-{name}-" + Guid.NewGuid().ToString("N"));
        Debug.SetConsole(false);
        Shardrun.Engine.Engine.Reset();
        Debug.Capture.Clear();
        InputState.Clear();
        Random.InitState(7);
        Directory.CreateDirectory(dataDir);
        Application.SetPersistentDataPath(dataDir);
    }

    /// <summary>Keeps the preferences in the data folder too, for tests that change them.</summary>
    protected void KeepPreferencesHere()
    {
        PlayerPrefs.FilePath = Path.Combine(dataDir, PlayerPrefs.FileName);
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        Shardrun.Engine.Engine.Reset();
        InputState.Clear();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
