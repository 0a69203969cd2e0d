using System.Runtime.InteropServices;

namespace Shardrun.Desktop.Platform;

/// <summary>
/// glFinish through SDL's GL loader: makes the driver finish the frame's drawing now. A software driver rasterizes
/// only when the frame is flushed, so without this the whole picture is drawn inside the swap, after the frame cap's
/// wait, and every frame is shown that much past its time, by as much as the machine's load makes it.
/// </summary>
internal static class GlFinish
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Finish();

    private static bool _looked;
    private static Finish? _finish;

    /// <summary>Finishes the current context's drawing; false when there is no such call here.</summary>
    public static bool Run()
    {
        if (!_looked)
        {
            _looked = true;
            if (SdlLibrary.TryGet<GetProcAddress>("SDL_GL_GetProcAddress", out var get) && get is not null
                && get("glFinish") is var fn && fn != IntPtr.Zero)
                _finish = Marshal.GetDelegateForFunctionPointer<Finish>(fn);
        }
        if (_finish is null) return false;
        _finish();
        return true;
    }
}
