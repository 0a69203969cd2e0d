namespace Shardrun.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    PS4,
    PS5,
    XboxOne,
    Switch,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}

/// <summary>Platform identity, the per-user data folder, version and quitting.</summary>
public static class Application
{
    internal sealed class State
    {
        public string? dataPath;
        public RuntimePlatform? platformOverride;
        public string version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        public bool quitRequested;
        public Action? quitting;
        public int targetFrameRate = -1;
    }

    private static State S => EngineWorld.Current.application;

    public const string ProductName = "Shardrun";

    /// <summary>The platform the game runs on; a start-up option may stand in another (e.g. a phone, to try touch controls).</summary>
    public static RuntimePlatform platform
    {
        get => S.platformOverride ?? DetectPlatform();
        set => S.platformOverride = value;
    }

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static void ClearPlatformOverride() => S.platformOverride = null;

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    /// <summary>The build's version text.</summary>
    public static string version { get => S.version; set => S.version = value; }

    /// <summary>
    /// The platform's standard per-user data folder for the game (for example ~/.local/share/Shardrun),
    /// or the folder named by SHARDRUN_DATA_DIR, or one set by <see cref="SetPersistentDataPath"/> (tests, portable installs).
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var path = S.dataPath ?? Environment.GetEnvironmentVariable("SHARDRUN_DATA_DIR") ?? DefaultDataPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public static void SetPersistentDataPath(string? path) => S.dataPath = path;

    private static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, ProductName);
    }

    /// <summary>Set when the game asked to quit; the backend closes the window.</summary>
    public static bool quitRequested => S.quitRequested;

    public static event Action? quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    public static void Quit()
    {
        var s = S;
        if (s.quitRequested) return;
        s.quitRequested = true;
        s.quitting?.Invoke();
    }

    /// <summary>Frame-rate cap asked for by the game; -1 for none. The backend applies it.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
}
