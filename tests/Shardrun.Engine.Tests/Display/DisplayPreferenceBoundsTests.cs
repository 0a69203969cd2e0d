/*
 * Writes display preferences as raw JSON to a temporary file, restores them and checks the display
 * request that comes out. Each test goes through Store, then RestoreFromPreferences, then
 * TryTakeChanges, and looks at the captured log for the warning or its absence. The preferences
 * path, display settings and frame rate are shared static state, so the constructor sets them up
 * before each case.
 */
using Shardrun.Engine.Tests.Animations;

namespace Shardrun.Engine.Tests.Display;

/// <summary>Stored display values out of range: a warning and the default, never a window the system cannot make.</summary>
public class DisplayPreferenceBoundsTests : PresentationFixture, IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "shardrun-prefs-" + Guid.NewGuid().ToString("N") + ".json");

    public DisplayPreferenceBoundsTests()
    {
        PlayerPrefs.FilePath = _prefs;
        // Drops any change still pending, so the request a test takes later comes from its own
        // restore.
        DisplaySettings.TryTakeChanges(out _);
        Application.targetFrameRate = -1;
    }

    /// <summary>
    /// IDisposable is listed again on the class so that a call through the interface lands here,
    /// and the base clean-up must therefore be called explicitly.
    /// </summary>
    void IDisposable.Dispose()
    {
        File.Delete(_prefs);
        base.Dispose();
    }

    private void Store(string json)
    {
        File.WriteAllText(_prefs, json);
        PlayerPrefs.Reload();
    }

    /// <summary>
    /// One bad side discards the whole size: width 100000 with height 720 must give -1 and -1, not
    /// -1 and 720.
    /// </summary>
    public static TheoryData<string, string> Absurd => new()
    {
        { "{\"display.width\":2147483647,\"display.height\":2147483647}", "display.width is 2147483647" },
        { "{\"display.width\":100000,\"display.height\":720}", "display.width is 100000" },
        { "{\"display.width\":-5,\"display.height\":720}", "display.width is -5" },
        { "{\"display.width\":1280,\"display.height\":1e12}", "display.height is not a whole number" },
        { "{\"display.width\":1280,\"display.height\":\"big\"}", "display.height is not a whole number" },
        { "{\"display.fullScreenMode\":77}", "display.fullScreenMode is 77" },
        { "{\"display.vSyncCount\":-3}", "display.vSyncCount is -3" },
        { "{\"display.targetFrameRate\":2147483647}", "display.targetFrameRate is 2147483647" },
        { "{\"display.targetFrameRate\":-40}", "display.targetFrameRate is -40" },
    };

    [Theory]
    [MemberData(nameof(Absurd))]
    public void A_stored_value_out_of_range_keeps_the_default_with_a_warning(string stored, string warning)
    {
        Store(stored);
        DisplaySettings.RestoreFromPreferences();
        // A request is waiting even when the stored values were refused; it then carries the
        // defaults.
        Assert.True(DisplaySettings.TryTakeChanges(out var r));
        Assert.Equal(new DisplayRequest(FullScreenMode.Windowed, -1, -1, 1, -1), r);
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Warning && e.message.Contains(warning) && e.message.Contains("the default is used"));
    }

    [Fact]
    public void A_stored_size_larger_than_the_display_is_shrunk_to_its_largest_mode()
    {
        Screen.SetAvailableResolutions([new Resolution(1920, 1080), new Resolution(1280, 720)]);
        Store("{\"display.width\":3840,\"display.height\":900}");
        DisplaySettings.RestoreFromPreferences();
        Assert.True(DisplaySettings.TryTakeChanges(out var r));
        // Each side is limited separately: 3840 is cut to 1920 while 900 fits under 1080 and
        // stays, so the ratio isn't kept.
        Assert.Equal((1920, 900), (r.width, r.height));
        Assert.Contains(Debug.Capture.Messages(), m => m.Contains("larger than the display (1920×1080)"));
    }

    [Fact]
    public void Sensible_stored_values_are_taken_as_they_are()
    {
        Store("{\"display.width\":1600,\"display.height\":900,\"display.fullScreenMode\":2,\"display.vSyncCount\":0,\"display.targetFrameRate\":144}");
        DisplaySettings.RestoreFromPreferences();
        Assert.True(DisplaySettings.TryTakeChanges(out var r));
        Assert.Equal(new DisplayRequest(FullScreenMode.MaximizedWindow, 1600, 900, 0, 144), r);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level >= LogLevel.Warning);
    }
}
