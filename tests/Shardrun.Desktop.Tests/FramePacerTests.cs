/*
 * Checks the times FramePacer gives for showing frames, using made-up Stopwatch ticks instead of a
 * running clock, so nothing sleeps and the results do not depend on machine speed. The pacer
 * remembers the last shown time, so the order of ShowAt calls matters within each test.
 * SpareMilliseconds is checked against that same grid.
 */
using System.Diagnostics;
using Shardrun.Desktop.Display;

namespace Shardrun.Desktop.Tests;

public class FramePacerTests
{
    /// <summary>
    /// The cast drops part of a tick, which is why results converted back to milliseconds are
    /// compared with a small tolerance.
    /// </summary>
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);
    private static double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // When each frame's drawing is done (ms) and when it is shown, at a 50 ms cap (round figures).
    public static TheoryData<string, double[], double[]> Frames => new()
    {
        { "early frames are shown on the grid", [0, 10, 60, 130], [0, 50, 100, 150] },
        { "a long frame is shown when it is done, not an interval after the one before", [0, 10, 120], [0, 50, 120] },
        { "after a late frame the grid starts again from it, with no burst of short frames", [0, 120, 125, 130], [0, 120, 170, 220] },
        { "a frame done exactly on time is not held", [0, 50, 100], [0, 50, 100] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_capped_frame_waits_only_before_it_is_shown(string what, double[] readyMs, double[] shownMs)
    {
        var pacer = new FramePacer { Interval = TimeSpan.FromMilliseconds(50) };
        long t0 = Ms(1000);
        // With frames ready at 0, 120, 125 and 130, the late one is shown at 120 and the next two
        // at 170 and 220.
        var shown = readyMs.Select(r => ToMs(pacer.ShowAt(t0 + Ms(r)) - t0)).ToArray();
        Assert.True(shown.Zip(shownMs).All(p => Math.Abs(p.First - p.Second) < 0.01), $"{what}: shown at {string.Join(", ", shown)}");
    }

    [Fact]
    public void The_spare_time_is_what_the_frame_would_wait_before_its_swap()
    {
        var pacer = new FramePacer { Interval = TimeSpan.FromMilliseconds(50) };
        Assert.Equal(0, pacer.SpareMilliseconds(Ms(1000))); // nothing shown yet: no grid
        pacer.ShowAt(Ms(1000));
        // The last frame was shown at 1000, so the next is due at 1050, 40 ms after 1010.
        Assert.Equal(40, pacer.SpareMilliseconds(Ms(1010)), 3);
        Assert.Equal(0, pacer.SpareMilliseconds(Ms(1060))); // late
        pacer.Interval = null;
        Assert.Equal(0, pacer.SpareMilliseconds(Ms(1010)));
    }

    [Fact]
    public void Uncapped_frames_are_shown_at_once_and_a_new_cap_starts_a_new_grid()
    {
        var pacer = new FramePacer();
        Assert.Equal(Ms(5), pacer.ShowAt(Ms(5)));
        Assert.Equal(Ms(6), pacer.ShowAt(Ms(6)));
        pacer.Interval = TimeSpan.FromMilliseconds(50);
        Assert.Equal(Ms(7), pacer.ShowAt(Ms(7)));
        // The first frame under the new cap went out at 7 and started the grid, so this one is
        // held until 7 + 50.
        Assert.Equal(Ms(57), pacer.ShowAt(Ms(8)));
        // A cap of none or below a tick runs uncapped.
        pacer.Interval = TimeSpan.Zero;
        Assert.Null(pacer.Interval);
        Assert.Equal(Ms(9), pacer.ShowAt(Ms(9)));
    }
}
