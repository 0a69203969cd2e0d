using System.Runtime.InteropServices;

namespace Shardrun.Desktop.Platform;

/// <summary>
/// The SDL library MonoGame itself ships and loads, opened again by name for the few calls MonoGame does not wrap.
/// Every lookup may fail (another platform back end, a renamed library); callers then do without.
/// </summary>
internal static class SdlLibrary
{
    private static bool _opened;
    private static IntPtr _handle;

    public static bool TryGet<T>(string export, out T? call) where T : Delegate
    {
        call = null;
        var lib = Open();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, export, out var fn)) return false;
        call = Marshal.GetDelegateForFunctionPointer<T>(fn);
        return true;
    }

    private static IntPtr Open()
    {
        if (_opened) return _handle;
        _opened = true;
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll", "SDL2"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so"];
        foreach (var n in names)
        {
            foreach (var candidate in new[]
            {
                Path.Combine(AppContext.BaseDirectory, n),
                Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", n),
            })
                if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out _handle)) return _handle;
            if (NativeLibrary.TryLoad(n, typeof(SdlLibrary).Assembly, null, out _handle)) return _handle;
        }
        return IntPtr.Zero;
    }
}
