using System.Runtime.InteropServices;
using Shardrun.Desktop.Platform;

namespace Shardrun.Desktop.Input;

/// <summary>
/// Mouse presses as SDL reports them, between two polls. A click whose press and release both fall between two
/// frames never shows in the polled button state; this watch sees the press, so the frame still gets a tap.
/// </summary>
internal sealed class ClickCatcher : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddWatch(EventFilter filter, IntPtr userdata);

    private const uint MouseButtonDown = 0x401;
    private const uint TouchMouseId = uint.MaxValue;

    private readonly EventFilter _filter; // kept alive for as long as SDL holds the pointer
    private readonly AddWatch? _remove;
    private int _pressed; // bit per button: 0 left, 1 middle, 2 right, 3 and 4 extra

    public bool Active { get; }

    public ClickCatcher()
    {
        _filter = OnEvent;
        if (SdlLibrary.TryGet<AddWatch>("SDL_AddEventWatch", out var add) && add is not null)
        {
            SdlLibrary.TryGet("SDL_DelEventWatch", out _remove);
            add(_filter, IntPtr.Zero);
            Active = true;
        }
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button (1 = left ... 5).
    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        if ((uint)Marshal.ReadInt32(e) == MouseButtonDown && (uint)Marshal.ReadInt32(e, 12) != TouchMouseId)
        {
            int button = Marshal.ReadByte(e, 16);
            if (button is >= 1 and <= 5) _pressed |= 1 << (button - 1);
        }
        return 1;
    }

    /// <summary>Buttons pressed since the last call (SDL numbering less one: 0 left, 1 middle, 2 right).</summary>
    public int TakePresses()
    {
        int p = _pressed;
        _pressed = 0;
        return p;
    }

    public void Dispose()
    {
        if (Active) _remove?.Invoke(_filter, IntPtr.Zero);
    }
}
