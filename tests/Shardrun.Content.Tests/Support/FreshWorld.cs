namespace Shardrun.Content.Tests.Support;

/// <summary>
/// One play-through in a fresh world of its own, its save and preferences in a folder of its own, with nothing left
/// behind: for tests that play the same run twice, or side by side on other threads, and compare.
/// </summary>
public static class FreshWorld
{
    public static T Play<T>(string name, Func<EngineWorld, T> play)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"shardrun-{name}-" + Guid.NewGuid().ToString("N"));
        var world = EngineWorld.StartFresh();
        try
        {
            Debug.SetConsole(false);
            Directory.CreateDirectory(dataDir);
            Application.SetPersistentDataPath(dataDir);
            PlayerPrefs.FilePath = Path.Combine(dataDir, PlayerPrefs.FileName);
            return play(world);
        }
        finally
        {
            world.Run(Shardrun.Engine.Engine.Reset);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
