using Shardrun.Engine;

namespace Shardrun.Desktop.Display;

/// <summary>
/// Where the wanted display state comes from: the stored preferences at start (or the command line), then the
/// game's own settings and the window keys while running.
/// </summary>
internal static class DisplayPreferences
{
    private static DisplayState? _override;

    public const string ModeKey = "Screenmanager Fullscreen mode";
    public const string VsyncKey = "Screenmanager Vsync";
    public const int DefaultCap = 60;

    public static DisplayState Initial(WindowRequest request)
    {
        var mode = (WindowMode)Math.Clamp(PlayerPrefs.GetInt(ModeKey, (int)WindowMode.Windowed), 0, 3);
        mode = request switch
        {
            WindowRequest.Windowed => WindowMode.Windowed,
            WindowRequest.FullScreen => WindowMode.FullScreenWindow,
            _ => mode,
        };
        bool vsync = PlayerPrefs.GetInt(VsyncKey, 1) != 0;
        return new DisplayState(mode, vsync, Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultCap);
    }

    /// <summary>The state to apply this frame, or null to keep what is applied.</summary>
    public static DisplayState? Current(DisplayState? applied)
    {
        if (_override is { } o) { _override = null; return o; }
        if (applied is not { } a) return null;
        int cap = Application.targetFrameRate > 0 ? Application.targetFrameRate : a.frameCap;
        return a with { frameCap = cap };
    }

    /// <summary>A change asked for by the window itself (F11).</summary>
    public static void Override(DisplayState s) => _override = s;
}
