using Shardrun.Engine;

namespace Shardrun.Desktop;

/// <summary>A start-up problem worth one clear line and a non-zero exit, not a stack trace.</summary>
public sealed class StartupException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>What both the window and the headless run do before the first frame.</summary>
internal static class Boot
{
    public static void Prepare(LaunchOptions options)
    {
        if (options.dataDir is not null)
        {
            try { Directory.CreateDirectory(options.dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new StartupException($"cannot use the data folder \"{options.dataDir}\": {e.Message}");
            }
            Application.SetPersistentDataPath(Path.GetFullPath(options.dataDir));
        }
        if (options.phone) Application.platform = RuntimePlatform.Android;
        StartLog(options);

        if (!Directory.Exists(Resources.Root))
            throw new StartupException($"the game's content folder is missing: {Resources.Root}", 3);
    }

    /// <summary>
    /// Every line goes to the size-capped log file in the data folder; the console carries warnings and errors,
    /// and the information lines too with --verbose.
    /// </summary>
    private static void StartLog(LaunchOptions options)
    {
        if (Environment.GetEnvironmentVariable("SHARDRUN_QUIET_LOG") != "1") Debug.SetConsole(true, options.verbose);
        Debug.AddSink(new RotatingFileLogSink(Path.Combine(Application.persistentDataPath, RotatingFileLogSink.FileName)));
    }

    /// <summary>Registers the scene list and loads the start scene (the one asked for, or the list's first).</summary>
    public static string StartScene(LaunchOptions options)
    {
        var first = ContentScenes.Register();
        var name = options.scene ?? (options.demo ? Shardrun.Content.Stages.StageScene.Depot : first);
        if (!SceneManager.HasScene(name))
            throw new StartupException($"there is no scene \"{name}\"; scenes: {string.Join(", ", SceneManager.SceneList.Select(static d => d.name))}");
        // The demo plays the same run every time.
        if (options.demo) Shardrun.Engine.Random.InitState(Shardrun.Content.Stages.StageAutopilot.DemoSeed);
        SceneManager.LoadScene(name);
        Debug.Log($"Scene \"{name}\" started.");
        return name;
    }
}

/// <summary>The game's scene list as the content project provides it.</summary>
internal static class ContentScenes
{
    /// <summary>Registers every scene and returns the name of the first.</summary>
    public static string Register()
    {
        Shardrun.Content.SceneList.RegisterAll();
        return Shardrun.Content.SceneList.First;
    }
}
