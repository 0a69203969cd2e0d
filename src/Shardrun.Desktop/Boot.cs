using Shardrun.Engine;

namespace Shardrun.Desktop;

/// <summary>A start-up problem worth one clear line and a non-zero exit, not a stack trace.</summary>
public sealed class StartupException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>What both the window and the headless run do before the first frame.</summary>
internal static partial class Boot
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
        if (options.screenshotPath is { } shot) CheckWritable(shot);
        HoldDataFolder();
        if (options.phone) Application.platform = RuntimePlatform.Android;
        StartLog(options);

        if (!Directory.Exists(Resources.Root))
            throw new StartupException($"the game's content folder is missing: {Resources.Root}", 3);
    }

    /// <summary>
    /// Every line goes to the size-capped log file in the data folder; the console carries warnings and errors,
    /// and the information lines too with --verbose. The demo shows them as well: the frame each of its stages ends
    /// on is what it reports.
    /// </summary>
    private static void StartLog(LaunchOptions options)
    {
        if (Environment.GetEnvironmentVariable("SHARDRUN_QUIET_LOG") != "1") Debug.SetConsole(true, options.verbose || options.demo);
        Debug.AddSink(new RotatingFileLogSink(Path.Combine(Application.persistentDataPath, RotatingFileLogSink.FileName)));
    }

    /// <summary>A screenshot that cannot be written fails now, not after every frame has run.</summary>
    private static void CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            // Opened for writing without truncating, so an earlier picture stays until the new one replaces it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot write the screenshot \"{path}\": {e.Message}", 4);
        }
    }

    /// <summary>The input recording or playback this run does (--record-input, --play-input), if any.</summary>
    public static InputRecordingRun? Recording;

    // Held for the whole run; the operating system lets go when the process ends.
    private static Shardrun.Game.Core.DataFolderLock? _folderLock;

    /// <summary>
    /// One game per data folder: a second one would write its progress over the first one's. It stops before any
    /// window opens, so the game already running is what the player keeps looking at.
    /// </summary>
    private static void HoldDataFolder()
    {
        var folder = Application.persistentDataPath;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _folderLock = Shardrun.Game.Core.DataFolderLock.TryAcquire(folder, out var problem, out bool heldElsewhere);
        if (heldElsewhere)
            throw new StartupException($"{problem}. Close that game first, or start this one with --data-dir pointing at another folder.", 5);
        if (_folderLock is null) Debug.LogWarning($"SAVE: {problem}; progress may not be saved.");
    }

    /// <summary>
    /// A start scene that is a stage has its map read and its mesh baked (or read as the last start kept it in the
    /// data folder) on worker threads from here on, while the data folder, the log, the window, the scene list and
    /// the preferences are set up; its build waits for them.
    /// </summary>
    public static void PrepareStartAhead(LaunchOptions options, InputRecordingRun? recording)
    {
        if (options.stagePath is not null) return;
        var name = options.scene ?? recording?.StartScene ?? (options.demo ? Shardrun.Content.Stages.StageScene.Depot : null);
        if (name is null || !Shardrun.Content.Stages.StageOrder.Story.Contains(name)) return;
        // The folder Prepare is about to use; one it will refuse keeps nothing.
        string? folder;
        try { folder = options.dataDir is { } dir ? Path.GetFullPath(dir) : Application.persistentDataPath; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or System.Security.SecurityException or PathTooLongException) { folder = null; }
        Shardrun.Content.Stages.StageScene.PrepareAhead(name, folder);
    }

    /// <summary>Registers the scene list and loads the start scene (the one asked for, or the list's first).</summary>
    public static string StartScene(LaunchOptions options)
    {
        var first = ContentScenes.Register();
        // Every stage load keeps its baked mesh in the data folder (before a stage file moves the data elsewhere).
        Shardrun.Content.Stages.StageScene.meshFolder = Application.persistentDataPath;
        if (options.stagePath is not null) return StartStageFile(options);
        var name = options.scene ?? Recording?.StartScene ?? (options.demo ? Shardrun.Content.Stages.StageScene.Depot : first);
        if (!SceneManager.HasScene(name))
            throw new StartupException($"there is no scene \"{name}\"; scenes: {string.Join(", ", SceneManager.SceneList.Select(static d => d.name))}");
        // The demo plays the same run every time.
        if (options.demo) Shardrun.Engine.Random.InitState(Shardrun.Authoring.StageAutopilot.DemoSeed);
        Shardrun.Game.Frontend.GamePreferences.ApplyStored();
        Recording?.BeforeStart(name);
        SceneManager.LoadScene(name);
        Debug.Log($"Scene \"{name}\" started.");
        return name;
    }
}

internal static partial class Boot
{
    /// <summary>Where records of stages played from files go, so a stage from anywhere never touches the player's own save.</summary>
    public const string StageRunsFolder = "stage-runs";

    /// <summary>
    /// Reads and checks the stage file, printing what the checker finds as the stage checker prints it. A stage with
    /// errors is refused, unless the run starts in the editor to mend it; a file that does not exist yet is made
    /// from the new-stage template and opened in the editor.
    /// </summary>
    private static string StartStageFile(LaunchOptions options)
    {
        var path = options.stagePath!;
        if (!File.Exists(path) && !options.headless)
        {
            try { File.WriteAllBytes(path, Shardrun.Content.Stages.StageDocument.New(Path.GetFileNameWithoutExtension(path)).ToBytes()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new StartupException($"cannot make the stage file \"{path}\": {e.Message}");
            }
            Console.WriteLine($"Shardrun: made a new stage file \"{path}\"; the editor opens on it.");
            options.edit = true;
        }
        // Records of this run go beside the save, not into it; the preferences stay the player's own.
        if (options.dataDir is null)
        {
            PlayerPrefs.FilePath = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
            Application.SetPersistentDataPath(Path.Combine(Application.persistentDataPath, StageRunsFolder));
        }
        var session = Shardrun.Authoring.StageFileSession.Open(path);
        foreach (var f in session.findings) Console.WriteLine((f.isError ? "error: " : "warning: ") + f);
        if (session.hasErrors && !options.edit)
            throw new StartupException($"the stage \"{path}\" has errors; it is not played (fix them, or open it with --edit)", 1);
        SceneManager.LoadScene(Shardrun.Authoring.StageFileSession.SceneName);
        Debug.Log($"Stage file \"{session.path}\" started.");
        return Shardrun.Authoring.StageFileSession.SceneName;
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
