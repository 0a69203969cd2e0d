/*
 * Checks how VsyncCheck judges whether frames follow the display's refresh, using written-out
 * intervals and invented timestamps, so neither a display nor a real clock is involved.
 */
using Shardrun.Desktop.Display;

namespace Shardrun.Desktop.Tests;

public class VsyncCheckTests
{
    /// <summary>
    /// At 60 Hz the period is 16.67 ms, so 33.3 ms is two periods. Two strays in ten frames are
    /// tolerated, but an even mix of one and two periods is not.
    /// </summary>
    public static TheoryData<string, double[], bool> Intervals => new()
    {
        { "every refresh at 60 Hz", [16.6, 16.7, 16.8, 16.7, 16.6], true },
        { "every second refresh (a slow frame), still paced", [33.3, 33.4, 33.2, 33.3, 33.4], true },
        { "a few stray frames", [16.7, 16.7, 16.7, 16.7, 16.7, 16.7, 16.7, 16.7, 5.0, 30.0], true },
        { "uncapped software drawing", [4.3, 5.1, 7.7, 4.9, 6.2], false },
        { "scattered around the period", [12.0, 21.0, 14.0, 19.5, 11.0], false },
        { "half refresh and full refresh mixed evenly", [16.7, 33.3, 16.7, 33.3, 16.7, 33.3], false },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void Sync_counts_as_working_only_when_the_frames_sit_on_the_refresh_grid(string what, double[] intervalsMs, bool paced)
        => Assert.True(VsyncCheck.Verdict(intervalsMs, 1000.0 / 60) == paced, what);

    [Fact]
    public void The_verdict_comes_after_the_settling_frames_and_the_samples()
    {
        var check = new VsyncCheck(60);
        double t = 0;
        int presents = 0;
        bool? verdict = null;
        // The bound ends the loop if no verdict ever comes; Assert.False then fails on the null.
        while (verdict is null && presents < 1000)
        {
            t += 5;
            presents++;
            verdict = check.Presented(t);
        }
        Assert.False(verdict);
        Assert.Equal(VsyncCheck.Settle + VsyncCheck.Samples, presents);
        Assert.Equal(5, check.MedianMs, 3);
    }
}
