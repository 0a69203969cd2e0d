using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Shardrun.Desktop.Platform;
using Shardrun.Engine;

namespace Shardrun.Desktop.Display;

/// <summary>What the display should be: a window mode, vertical sync, a frame-rate cap used while sync is off, and a window size.</summary>
public readonly record struct DisplayState(FullScreenMode mode, bool vsync, int frameCap, int width = -1, int height = -1)
{
    public static DisplayState From(DisplayRequest r) => new(r.mode, r.vSyncCount > 0, r.targetFrameRate, r.width, r.height);

    /// <summary>Any cap the game asks for is kept (it need not be one the options offer); none or below 1 runs uncapped.</summary>
    public TimeSpan? FrameInterval => vsync || frameCap <= 0 ? null : TimeSpan.FromTicks(TimeSpan.TicksPerSecond / frameCap);
}

/// <summary>
/// Applies display states to the running window without restarting it. MonoGame has no call to maximise, so that
/// one goes to the SDL library MonoGame itself ships.
/// </summary>
public sealed class DisplayController(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics) : IDisplay
{
    void IDisplay.Apply(DisplayRequest request) => Apply(DisplayState.From(request));

    private DisplayState? _applied;
    private Point _windowedSize = new(1280, 720);
    private Point _appliedSize = new(-1, -1);
    private VsyncCheck? _vsyncCheck;

    /// <summary>Vertical sync was asked for but does not pace the frames, so the refresh rate caps them instead.</summary>
    public bool VsyncFellBackToCap { get; private set; }

    /// <summary>Holds the frame cap; the window waits on it before each present.</summary>
    public FramePacer Pacer { get; } = new();

    public DisplayState? Current => _applied;

    public void Apply(DisplayState s)
    {
        // A window larger than every mode of the monitor fails inside the windowing system, past any error handling.
        if (Screen.LargestMode is { } largest && (s.width > largest.width || s.height > largest.height))
        {
            Debug.LogWarning($"Display: a {s.width}×{s.height} window does not fit the display; it is shrunk to {Math.Min(s.width, largest.width)}×{Math.Min(s.height, largest.height)}.");
            s = s with { width = Math.Min(s.width, largest.width), height = Math.Min(s.height, largest.height) };
        }
        if (_applied == s) return;
        var before = _applied;
        _applied = s;
        var size = new Point(s.width, s.height);
        if (s.width > 0 && s.height > 0 && size != _appliedSize)
        {
            _appliedSize = size;
            _windowedSize = size;
            if (!graphics.IsFullScreen)
            {
                graphics.PreferredBackBufferWidth = s.width;
                graphics.PreferredBackBufferHeight = s.height;
            }
        }
        if (before is null || before.Value.mode != s.mode) ApplyMode(s.mode);
        graphics.SynchronizeWithVerticalRetrace = s.vsync;
        var interval = s.FrameInterval;
        // The cap is held before the present, not by MonoGame's fixed step, which waits before the work.
        game.IsFixedTimeStep = false;
        Pacer.Interval = interval;
        graphics.ApplyChanges();
        VsyncFellBackToCap = false;
        // Sync on runs uncapped only once it is seen to pace the frames; FramePresented decides within a second.
        _vsyncCheck = s.vsync ? new VsyncCheck(VsyncCheck.DisplayRefreshHz(game.Window.Handle)) : null;
        Debug.Log($"Display: {s.mode}, vertical sync {(s.vsync ? "on (checking that it paces the frames)" : "off")}, {(interval is null ? "no frame cap" : $"capped at {s.frameCap} fps")}");
    }

    /// <summary>The window presented a frame at <paramref name="timestampMs"/> (a monotonic clock).</summary>
    public void FramePresented(double timestampMs)
    {
        if (_vsyncCheck is not { } check || check.Presented(timestampMs) is not { } paced) return;
        _vsyncCheck = null;
        int hz = (int)Math.Round(check.refreshHz);
        if (paced)
        {
            Debug.Log($"Display: vertical sync paces the frames ({check.MedianMs:0.0} ms apart at {hz} Hz); no frame cap.");
            return;
        }
        VsyncFellBackToCap = true;
        Pacer.Interval = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Math.Max(1, hz));
        Debug.Log($"Display: vertical sync has no effect here (frames {check.MedianMs:0.0} ms apart, the display refreshes at {hz} Hz); capped at {hz} fps.");
    }

    private void ApplyMode(FullScreenMode mode)
    {
        if (!graphics.IsFullScreen && game.Window.ClientBounds.Width > 0)
            _windowedSize = new Point(game.Window.ClientBounds.Width, game.Window.ClientBounds.Height);
        switch (mode)
        {
            case FullScreenMode.ExclusiveFullScreen:
            case FullScreenMode.FullScreenWindow:
                graphics.HardwareModeSwitch = mode == FullScreenMode.ExclusiveFullScreen;
                if (mode == FullScreenMode.ExclusiveFullScreen)
                {
                    var dm = game.GraphicsDevice.Adapter.CurrentDisplayMode;
                    graphics.PreferredBackBufferWidth = dm.Width;
                    graphics.PreferredBackBufferHeight = dm.Height;
                }
                graphics.IsFullScreen = true;
                graphics.ApplyChanges();
                break;
            case FullScreenMode.MaximizedWindow:
                LeaveFullScreen();
                game.Window.AllowUserResizing = true;
                if (!Sdl.Maximize(game.Window.Handle)) Debug.LogWarning("Display: the window could not be maximised; it stays windowed.");
                break;
            default:
                LeaveFullScreen();
                game.Window.AllowUserResizing = true;
                Sdl.Restore(game.Window.Handle);
                break;
        }
    }

    private void LeaveFullScreen()
    {
        if (!graphics.IsFullScreen) return;
        graphics.IsFullScreen = false;
        graphics.PreferredBackBufferWidth = _windowedSize.X;
        graphics.PreferredBackBufferHeight = _windowedSize.Y;
        graphics.ApplyChanges();
    }

    /// <summary>The SDL window calls MonoGame does not wrap.</summary>
    private static class Sdl
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void WindowCall(IntPtr window);

        private static bool _resolved;
        private static WindowCall? _maximize, _restore;

        private static void Resolve()
        {
            if (_resolved) return;
            _resolved = true;
            SdlLibrary.TryGet("SDL_MaximizeWindow", out _maximize);
            SdlLibrary.TryGet("SDL_RestoreWindow", out _restore);
        }

        public static bool Maximize(IntPtr window)
        {
            Resolve();
            if (_maximize is null || window == IntPtr.Zero) return false;
            _maximize(window);
            return true;
        }

        public static void Restore(IntPtr window)
        {
            Resolve();
            if (_restore is not null && window != IntPtr.Zero) _restore(window);
        }
    }
}
