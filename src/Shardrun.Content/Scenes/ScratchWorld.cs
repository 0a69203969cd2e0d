namespace Shardrun.Content.Scenes;

/// <summary>
/// Plays a scene for a few frames in a world of its own, for the warm-ups: its console, log file, sound output and
/// data folder are cut off from the player's, so nothing the scratch run does reaches the real one except the
/// process-wide facts it warms (compiled code, decoded assets).
/// </summary>
internal static class ScratchWorld
{
    /// <summary>
    /// Loads <paramref name="sceneName"/> in a new world and calls <paramref name="frame"/> with each frame's index
    /// (the call ticks the world itself); a failure is only logged, as "<paramref name="label"/> warm-up on … stopped".
    /// </summary>
    public static void Play(string label, string sceneName, int frames, Action<int> frame)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"shardrun-warmup-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The kept stage meshes are a cache, not the player's data: a scratch stage reads them as the real load does
        // instead of baking its own.
        var meshes = Shardrun.Content.Stages.StageScene.meshFolder;
        try
        {
            new EngineWorld().Run(() => PlayIn(sceneName, folder, meshes, frames, frame));
            Debug.Log($"{label} warm-up: {frames} frames of \"{sceneName}\" in a scratch world, {clock.Elapsed.TotalMilliseconds:0} ms.");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"{label} warm-up on \"{sceneName}\" stopped: {e.Message}");
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void PlayIn(string sceneName, string folder, string? meshes, int frames, Action<int> frame)
    {
        Debug.SetConsole(false);
        Application.SetPersistentDataPath(folder);
        Shardrun.Content.Stages.StageScene.meshFolder = meshes;
        AudioSystem.Output = null;
        try
        {
            SceneList.RegisterAll();
            if (!SceneManager.LoadScene(sceneName)) return;
            Shardrun.Engine.Engine.Commit();
            for (int i = 0; i < frames; i++) frame(i);
        }
        finally { Shardrun.Engine.Engine.Reset(); }
    }
}
