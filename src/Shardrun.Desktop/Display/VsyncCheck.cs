using System.Runtime.InteropServices;
using Shardrun.Desktop.Platform;

namespace Shardrun.Desktop.Display;

/// <summary>
/// Whether vertical sync really paces the window: with sync asked for, the time between presented frames is
/// measured for a moment; when most intervals sit on the display's refresh period (or a whole multiple of it, a
/// frame that missed one refresh) sync is doing its work. Otherwise (a driver that ignores it, a virtual display
/// with software drawing) the window would spin uncapped, so the caller caps it at the refresh rate instead.
/// </summary>
public sealed class VsyncCheck
{
    /// <summary>Presents skipped at the start, while the window and the first scene settle.</summary>
    public const int Settle = 10;
    /// <summary>Intervals measured before the verdict.</summary>
    public const int Samples = 40;
    /// <summary>Share of intervals that must sit on the refresh grid.</summary>
    public const double Share = 0.8;
    /// <summary>How far from the grid an interval may lie, in milliseconds.</summary>
    public const double ToleranceMs = 2.0;

    private readonly List<double> _intervals = new();
    private int _skipped;

    public double refreshHz { get; }
    public double PeriodMs => 1000.0 / refreshHz;

    public VsyncCheck(double refreshHz) => this.refreshHz = refreshHz is > 1 and < 1000 ? refreshHz : 60;

    /// <summary>A frame was presented at <paramref name="timestampMs"/>; the verdict once enough are measured, else null.</summary>
    public bool? Presented(double timestampMs)
    {
        if (_skipped < Settle)
        {
            _skipped++;
            _lastMs = timestampMs;
            return null;
        }
        _intervals.Add(timestampMs - _lastMs);
        _lastMs = timestampMs;
        return _intervals.Count >= Samples ? Verdict(_intervals, PeriodMs) : null;
    }

    private double _lastMs;

    /// <summary>The median interval measured so far, for the log line.</summary>
    public double MedianMs
    {
        get
        {
            if (_intervals.Count == 0) return 0;
            var sorted = _intervals.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
    }

    /// <summary>True when at least <see cref="Share"/> of the intervals lie on one and the same multiple (1–3) of the period.</summary>
    public static bool Verdict(IReadOnlyList<double> intervalsMs, double periodMs)
    {
        if (intervalsMs.Count == 0) return false;
        for (int k = 1; k <= 3; k++)
        {
            int on = intervalsMs.Count(i => Math.Abs(i - k * periodMs) <= ToleranceMs);
            if (on >= Share * intervalsMs.Count) return true;
        }
        return false;
    }

    /// <summary>The refresh rate of the display the window is on, from SDL; 60 when it does not say.</summary>
    public static double DisplayRefreshHz(IntPtr window)
    {
        try
        {
            if (window != IntPtr.Zero && SdlLibrary.TryGet<GetWindowDisplayMode>("SDL_GetWindowDisplayMode", out var get)
                && get!(window, out var mode) == 0 && mode.refresh_rate > 1)
                return mode.refresh_rate;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException) { }
        return 60;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint format;
        public int w, h, refresh_rate;
        public IntPtr driverdata;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowDisplayMode(IntPtr window, out SdlDisplayMode mode);
}
