/*
 * Feeds FrameStats invented timestamps and per-frame figures, then checks the summary text. The
 * clock has to be started with BeginFirstFrame, and the figures for a frame are set before the
 * Frame call that closes it.
 */
using System.Diagnostics;
using System.Globalization;
using Shardrun.Desktop;

namespace Shardrun.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Summary_keeps_the_warm_up_frame_apart_and_names_the_worst_later_frame()
    {
        var previous = CultureInfo.CurrentCulture;
        // The expected text has decimal points, which a culture with decimal commas would change;
        // the finally block puts the old culture back.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var stats = new FrameStats();
            long t = 1_000_000;
            stats.BeginFirstFrame(t);
            stats.BeginFirstFrame(t + 99); // later updates do not restart the clock
            // Frame 1 is slow and heavy (warm-up), then 10, 30 and 20 ms with 40, 60 and 50 draw calls.
            (double ms, int calls, double tick)[] frames = [(200, 500, 150), (10, 40, 1), (30, 60, 3), (20, 50, 2)];
            foreach (var (ms, calls, tick) in frames)
            {
                t += (long)(ms / 1000.0 * Stopwatch.Frequency);
                stats.drawCalls = calls;
                stats.tickMs = tick;
                stats.drawMs = ms / 2;
                stats.swapMs = ms / 4;
                stats.Frame(t);
            }
            // Frame 1 stays out of the averages: (10 + 30 + 20) / 3 is 20 ms, or 50 fps, and (40 +
            // 60 + 50) / 3 is 50 calls. Drawing is half of each frame and the swap a quarter,
            // hence 10 and 5 ms.
            Assert.Equal(
                "Frames: 4; first frame 200.0 ms (warm-up), then average 20.00 ms (50.0 fps), worst 30.00 ms (frame 3); "
                + "50.0 draw calls per frame (last 50); 2.00 ms engine and 10.00 ms drawing per frame (5.00 ms of it in the swap).",
                stats.Summary(4));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Summary_of_a_single_frame_does_not_divide_by_zero()
    {
        var stats = new FrameStats();
        stats.BeginFirstFrame(0);
        // One frame of 100 ms leaves no later frames to average over.
        stats.Frame(Stopwatch.Frequency / 10);
        var line = stats.Summary(1);
        Assert.DoesNotContain("NaN", line);
        Assert.DoesNotContain("∞", line);
    }
}
