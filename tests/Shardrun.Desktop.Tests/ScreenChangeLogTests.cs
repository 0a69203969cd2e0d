namespace Shardrun.Desktop.Tests;

public class ScreenChangeLogTests
{
    [Fact]
    public void A_change_reports_its_slowest_frame_once_it_has_settled()
    {
        var log = new ScreenChangeLog();
        object boot = new(), title = new();
        Assert.Null(log.Frame(boot, "Boot", false, 16, 1, 1));
        Assert.Null(log.Frame(boot, "Boot", false, 16, 1, 1));
        // The load starts, the new scene comes in on a slow frame, then the first draws upload its pictures.
        Assert.Null(log.Frame(boot, "Boot", true, 20, 2, 1));
        Assert.Null(log.Frame(title, "Title", true, 90, 80, 5));
        Assert.Null(log.Frame(title, "Title", false, 40, 1, 35));
        // That frame was the first quiet one; the change closes on the last of its settling frames.
        for (int i = 2; i < ScreenChangeLog.SettleFrames; i++) Assert.Null(log.Frame(title, "Title", false, 16, 1, 1));
        var line = log.Frame(title, "Title", false, 16, 1, 1);
        Assert.Equal("Screen change Boot → Title: worst frame 90.0 ms (engine 80.0 ms, drawing 5.0 ms) at frame 2 of 32; 0.61 s in all.", line);
        Assert.Equal(line, log.Last);
        // Quiet frames after that open nothing.
        Assert.Null(log.Frame(title, "Title", false, 50, 1, 1));
    }

    [Fact]
    public void Loading_the_same_scene_again_counts_as_a_change()
    {
        var log = new ScreenChangeLog();
        object first = new(), again = new();
        log.Frame(first, "Depot", false, 16, 1, 1);
        log.Frame(again, "Depot", false, 70, 60, 5);
        string? line = null;
        for (int i = 0; i < ScreenChangeLog.SettleFrames && line is null; i++) line = log.Frame(again, "Depot", false, 16, 1, 1);
        Assert.StartsWith("Screen change Depot → Depot: worst frame 70.0 ms", line);
    }
}
