using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Shardrun.Engine;

namespace Shardrun.Desktop.Display;

/// <summary>The window modes, by the numbers the options screen stores.</summary>
public enum WindowMode { ExclusiveFullScreen = 0, FullScreenWindow = 1, MaximizedWindow = 2, Windowed = 3 }

/// <summary>What the display should be: a window mode, vertical sync and a frame-rate cap used while sync is off.</summary>
public readonly record struct DisplayState(WindowMode mode, bool vsync, int frameCap)
{
    /// <summary>Caps outside the offered list are kept (the game may ask for any rate); none or below 1 runs uncapped.</summary>
    public TimeSpan? FrameInterval => vsync || frameCap <= 0 ? null : TimeSpan.FromTicks(TimeSpan.TicksPerSecond / frameCap);
}

/// <summary>
/// Applies display states to the running window without restarting it. MonoGame has no call to maximise, so that
/// one goes to the SDL library MonoGame itself ships.
/// </summary>
public sealed class DisplayController(Game game, GraphicsDeviceManager graphics)
{
    private DisplayState? _applied;
    private Point _windowedSize = new(1280, 720);

    public DisplayState? Current => _applied;

    public void Apply(DisplayState s)
    {
        if (_applied == s) return;
        var before = _applied;
        _applied = s;
        if (before is null || before.Value.mode != s.mode) ApplyMode(s.mode);
        graphics.SynchronizeWithVerticalRetrace = s.vsync;
        var interval = s.FrameInterval;
        game.IsFixedTimeStep = interval is not null;
        if (interval is { } i) game.TargetElapsedTime = i;
        graphics.ApplyChanges();
        Debug.Log($"Display: {s.mode}, vertical sync {(s.vsync ? "on" : "off")}, {(interval is null ? "no frame cap" : $"capped at {s.frameCap} fps")}");
    }

    private void ApplyMode(WindowMode mode)
    {
        if (!graphics.IsFullScreen && game.Window.ClientBounds.Width > 0)
            _windowedSize = new Point(game.Window.ClientBounds.Width, game.Window.ClientBounds.Height);
        switch (mode)
        {
            case WindowMode.ExclusiveFullScreen:
            case WindowMode.FullScreenWindow:
                graphics.HardwareModeSwitch = mode == WindowMode.ExclusiveFullScreen;
                if (mode == WindowMode.ExclusiveFullScreen)
                {
                    var dm = game.GraphicsDevice.Adapter.CurrentDisplayMode;
                    graphics.PreferredBackBufferWidth = dm.Width;
                    graphics.PreferredBackBufferHeight = dm.Height;
                }
                graphics.IsFullScreen = true;
                graphics.ApplyChanges();
                break;
            case WindowMode.MaximizedWindow:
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

    /// <summary>The few SDL window calls MonoGame does not wrap, resolved at run time from its own SDL library.</summary>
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
            string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll", "SDL2"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"] : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so"];
            foreach (var n in names)
            {
                var path = Path.Combine(AppContext.BaseDirectory, n);
                if ((File.Exists(path) && NativeLibrary.TryLoad(path, out var lib)) || NativeLibrary.TryLoad(n, typeof(Sdl).Assembly, null, out lib))
                {
                    if (NativeLibrary.TryGetExport(lib, "SDL_MaximizeWindow", out var m)) _maximize = Marshal.GetDelegateForFunctionPointer<WindowCall>(m);
                    if (NativeLibrary.TryGetExport(lib, "SDL_RestoreWindow", out var r)) _restore = Marshal.GetDelegateForFunctionPointer<WindowCall>(r);
                    return;
                }
            }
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
