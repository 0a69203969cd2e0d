using System.Diagnostics;

namespace Shardrun.Desktop.Display;

/// <summary>
/// Holds a frame-rate cap the way vertical sync does: a frame's work starts as soon as the last frame is shown, and
/// the frame waits, if it is early, only before it is shown. Waiting before the work instead (sleeping until the
/// next step is due) puts the whole interval in front of a long frame: a frame of 26 ms of work after one of 5 ms
/// was shown 38 ms after it, where here it is shown after 26.
/// </summary>
/// <remarks>
/// Frames are due on a grid one interval apart, so waits that wake a little late do not slow the rate; a frame that
/// misses its time is shown at once and starts the grid again from there, without a burst of short frames after it.
/// </remarks>
public sealed class FramePacer
{
    private long _due = -1;

    /// <summary>The least time between shown frames; null shows each frame as soon as it is drawn.</summary>
    public TimeSpan? Interval
    {
        get => _interval;
        set
        {
            _interval = value is { Ticks: > 0 } ? value : null;
            _due = -1;
        }
    }
    private TimeSpan? _interval;

    /// <summary>
    /// A frame is ready to be shown at <paramref name="now"/> (<see cref="Stopwatch"/> ticks): the timestamp to show
    /// it at, never before <paramref name="now"/>.
    /// </summary>
    public long ShowAt(long now)
    {
        if (_interval is not { } interval) return now;
        long step = (long)(interval.TotalSeconds * Stopwatch.Frequency);
        // The first frame, or one that missed its time: shown now, the next one due an interval on.
        long at = _due < 0 || now >= _due ? now : _due;
        _due = at + step;
        return at;
    }

    /// <summary>
    /// Milliseconds the frame ready at <paramref name="now"/> would wait before it is shown; 0 when it is due or
    /// late, or when there is no cap.
    /// </summary>
    public double SpareMilliseconds(long now) =>
        _interval is null || _due < 0 || now >= _due ? 0 : (_due - now) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Waits until the frame drawn by now may be shown; the milliseconds waited.</summary>
    public double WaitToShow()
    {
        long start = Stopwatch.GetTimestamp();
        long at = ShowAt(start);
        if (at <= start) return 0;
        // Sleeping wakes up to a millisecond or so late: sleep while that cannot overshoot, then spin.
        long spinFrom = at - Stopwatch.Frequency * 2 / 1000;
        while (Stopwatch.GetTimestamp() < spinFrom) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < at) Thread.SpinWait(20);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
