namespace Shardrun.Engine;

/// <summary>Window modes, numbered as the options screen cycles them.</summary>
public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

/// <summary>A display mode of the monitor.</summary>
public readonly struct Resolution(int width, int height, int refreshRate = 60) : IEquatable<Resolution>
{
    public int width { get; } = width;
    public int height { get; } = height;
    public int refreshRate { get; } = refreshRate;

    public bool Equals(Resolution o) => width == o.width && height == o.height && refreshRate == o.refreshRate;
    public override bool Equals(object? obj) => obj is Resolution r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(width, height, refreshRate);
    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

/// <summary>What the game asks of the display; the backend applies it when <see cref="DisplaySettings.TryTakeChanges"/> says so.</summary>
public readonly record struct DisplayRequest(FullScreenMode mode, int width, int height, int vSyncCount, int targetFrameRate);

public static partial class Screen
{
    /// <summary>One world's screen, as its backend reports it.</summary>
    internal sealed class State
    {
        public int width = 1280, height = 720;
        public Resolution[] resolutions = [new Resolution(1280, 720)];
        /// <summary>The backend has reported the monitor's real modes (until then the list is a stand-in).</summary>
        public bool reported;
    }

    private static State S => EngineWorld.Current.screen;

    /// <summary>The window mode asked for. Setting it marks the display settings changed; the backend applies them.</summary>
    public static FullScreenMode fullScreenMode
    {
        get => DisplaySettings.mode;
        set => DisplaySettings.SetMode(value);
    }

    /// <summary>Any full-screen mode. Switching on picks a borderless full-screen window.</summary>
    public static bool fullScreen
    {
        get => DisplaySettings.mode != FullScreenMode.Windowed;
        set
        {
            if (value == fullScreen) return;
            DisplaySettings.SetMode(value ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);
        }
    }

    /// <summary>Asks for a window (or full-screen) size and mode.</summary>
    public static void SetResolution(int width, int height, FullScreenMode mode) => DisplaySettings.SetResolution(width, height, mode);

    public static void SetResolution(int width, int height, bool fullscreen)
        => SetResolution(width, height, fullscreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);

    /// <summary>The monitor's modes, smallest first, as the backend reports them.</summary>
    public static Resolution[] resolutions => (Resolution[])S.resolutions.Clone();

    public static Resolution currentResolution
    {
        get
        {
            var s = S;
            return new(s.width, s.height, s.resolutions.Length > 0 ? s.resolutions[^1].refreshRate : 60);
        }
    }

    /// <summary>Backend: the monitor's modes.</summary>
    public static void SetAvailableResolutions(IEnumerable<Resolution> modes)
    {
        var list = modes.Distinct().OrderBy(static r => r.width * r.height).ThenBy(static r => r.refreshRate).ToArray();
        if (list.Length == 0) return;
        S.resolutions = list;
        S.reported = true;
    }

    /// <summary>
    /// The largest window the monitor's modes allow, or null before the backend has reported them: a stored size
    /// beyond it is shrunk to fit, since a window larger than any mode fails inside the windowing system.
    /// </summary>
    public static (int width, int height)? LargestMode
    {
        get
        {
            var s = S;
            if (!s.reported) return null;
            return (s.resolutions.Max(static r => r.width), s.resolutions.Max(static r => r.height));
        }
    }
}

/// <summary>Rendering quality switches the game sets.</summary>
public static class QualitySettings
{
    /// <summary>Frames to wait for the display's refresh: 0 is off, 1 every refresh (2-4 for half rates and below).</summary>
    public static int vSyncCount
    {
        get => DisplaySettings.vSync;
        set => DisplaySettings.SetVSync(value);
    }
}

/// <summary>
/// The display settings the game asked for, with a change flag the backend polls once per frame and applies:
/// window mode, window size, vertical sync and the frame cap (<see cref="Application.targetFrameRate"/>).
/// Requests are also written to the stored preferences, so a later <see cref="PlayerPrefs.Save"/> keeps them and
/// <see cref="RestoreFromPreferences"/> brings them back at the next start.
/// </summary>
public static class DisplaySettings
{
    public const string ModeKey = "display.fullScreenMode";
    public const string VSyncKey = "display.vSyncCount";
    public const string FrameRateKey = "display.targetFrameRate";
    public const string WidthKey = "display.width";
    public const string HeightKey = "display.height";

    /// <summary>One world's display requests.</summary>
    internal sealed class State
    {
        public FullScreenMode mode = FullScreenMode.Windowed;
        public int vSync = 1;
        public int width = -1, height = -1;
        public bool dirty;
        public int lastFrameRate = -1;
        public Action? changed;

        public void ResetDefaults()
        {
            mode = FullScreenMode.Windowed;
            vSync = 1;
            width = height = -1;
            dirty = false;
            lastFrameRate = Application.targetFrameRate;
        }
    }

    private static State S => EngineWorld.Current.display;

    internal static FullScreenMode mode { get => S.mode; set => S.mode = value; }
    internal static int vSync { get => S.vSync; set => S.vSync = value; }
    private static int _width { get => S.width; set => S.width = value; }
    private static int _height { get => S.height; set => S.height = value; }
    private static bool _dirty { get => S.dirty; set => S.dirty = value; }
    private static int _lastFrameRate { get => S.lastFrameRate; set => S.lastFrameRate = value; }

    /// <summary>Raised whenever the game changes a display setting (not for the frame cap, which is polled).</summary>
    public static event Action? changed
    {
        add => S.changed += value;
        remove => S.changed -= value;
    }

    /// <summary>True when something changed since the backend last took the settings.</summary>
    public static bool dirty => _dirty || _lastFrameRate != Application.targetFrameRate;

    /// <summary>The settings as asked for now; width/height -1 keep the backend's own size.</summary>
    public static DisplayRequest Current => new(mode, _width, _height, vSync, Application.targetFrameRate);

    /// <summary>Backend, once per frame: the settings to apply when they changed since the last call.</summary>
    public static bool TryTakeChanges(out DisplayRequest request)
    {
        request = Current;
        if (!dirty) return false;
        _dirty = false;
        _lastFrameRate = Application.targetFrameRate;
        return true;
    }

    internal static void SetMode(FullScreenMode value)
    {
        if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), $"{(int)value} is not a window mode.");
        if (value == mode) return;
        mode = value;
        PlayerPrefs.SetInt(ModeKey, (int)value);
        Changed();
    }

    internal static void SetVSync(int value)
    {
        value = Math.Clamp(value, 0, 4);
        if (value == vSync) return;
        vSync = value;
        PlayerPrefs.SetInt(VSyncKey, value);
        Changed();
    }

    internal static void SetResolution(int width, int height, FullScreenMode newMode)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A resolution needs a positive size.");
        _width = width;
        _height = height;
        PlayerPrefs.SetInt(WidthKey, width);
        PlayerPrefs.SetInt(HeightKey, height);
        mode = Enum.IsDefined(newMode) ? newMode : FullScreenMode.Windowed;
        PlayerPrefs.SetInt(ModeKey, (int)mode);
        Changed();
    }

    private static void Changed()
    {
        _dirty = true;
        S.changed?.Invoke();
    }

    /// <summary>Window sides a stored size may have; anything else is a damaged or hand-edited file.</summary>
    public const int MinWindowSide = 320, MaxWindowSide = 16384;
    /// <summary>The highest stored frame cap taken; -1 and 0 run uncapped.</summary>
    public const int MaxFrameRate = 1000;

    /// <summary>
    /// Start-up: takes the stored window mode, vertical sync, frame cap and size. A value out of range (or not a
    /// whole number) keeps the default with a warning; a size larger than the monitor's largest mode is shrunk to it.
    /// </summary>
    public static void RestoreFromPreferences()
    {
        if (Stored(ModeKey, static v => Enum.IsDefined((FullScreenMode)v)) is { } m) mode = (FullScreenMode)m;
        if (Stored(VSyncKey, static v => v is >= 0 and <= 4) is { } sync) vSync = sync;
        if (Stored(FrameRateKey, static v => v is >= -1 and <= MaxFrameRate) is { } rate) Application.targetFrameRate = rate;
        int? w = Stored(WidthKey, static v => v is >= MinWindowSide and <= MaxWindowSide);
        int? h = Stored(HeightKey, static v => v is >= MinWindowSide and <= MaxWindowSide);
        if (w is { } width && h is { } height)
        {
            if (Screen.LargestMode is { } largest && (width > largest.width || height > largest.height))
            {
                Debug.LogWarning($"Preferences: the stored window size {width}×{height} is larger than the display ({largest.width}×{largest.height}); it is shrunk to fit.");
                width = Math.Min(width, largest.width);
                height = Math.Min(height, largest.height);
            }
            _width = width;
            _height = height;
        }
        _dirty = true;
    }

    /// <summary>A stored whole number that passes the test; null when absent, and null with a warning when it does not.</summary>
    private static int? Stored(string key, Func<int, bool> valid)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        const int NotWhole = int.MinValue;
        int v = PlayerPrefs.GetInt(key, NotWhole);
        if (v != NotWhole && valid(v)) return v;
        Debug.LogWarning($"Preferences: {key} is {(v == NotWhole ? "not a whole number" : v.ToString(System.Globalization.CultureInfo.InvariantCulture))}, which is out of range; the default is used.");
        return null;
    }

    /// <summary>Writes the frame cap into the stored preferences (the other settings are written as they change).</summary>
    public static void StoreFrameRate() => PlayerPrefs.SetInt(FrameRateKey, Application.targetFrameRate);
}
