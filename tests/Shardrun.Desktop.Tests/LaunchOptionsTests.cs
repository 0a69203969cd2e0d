/*
 * Checks that LaunchOptions.Parse turns an argument array into settings, or sets Error with a
 * reason when the line is not acceptable. Most cases are written as one string and cut into
 * arguments by Split; the case with spaces in its values passes the array itself.
 */
using Shardrun.Desktop;

namespace Shardrun.Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// The expected text joins the settings with bars, and the empty field before the frame count
    /// is fixed in the format. An unset string prints as nothing, so null and empty look alike
    /// here.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        // command line | what it should mean: window, scene, screenshot, frames, headless, phone, data dir
        { "", "Preference||||0|False|False|" },
        { "--windowed", "Windowed||||0|False|False|" },
        { "--fullscreen", "FullScreen||||0|False|False|" },
        { "--scene Showcase", "Preference|Showcase|||0|False|False|" },
        { "--scene=Title", "Preference|Title|||0|False|False|" },
        { "--screenshot out.png --frames 30 --scene Showcase", "Preference|Showcase|out.png||30|False|False|" },
        { "--headless --frames 600", "Preference||||600|True|False|" },
        { "--headless", "Preference||||0|True|False|" },
        { "--phone --data-dir /tmp/x", "Preference||||0|False|True|/tmp/x" },
        { "--windowed --windowed", "Windowed||||0|False|False|" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_lines_mean_what_they_say(string line, string expected)
    {
        var o = LaunchOptions.Parse(Split(line));
        Assert.Null(o.Error);
        Assert.Equal(expected, $"{o.window}|{o.scene}|{o.screenshotPath}||{o.frames}|{o.headless}|{o.phone}|{o.dataDir}");
    }

    /// <summary>
    /// Each reason is only a part of the message. A following option is not taken as a value, so
    /// "--scene --windowed" lacks one, whereas "-5" is read as the frame count and refused for its
    /// range.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene --windowed", "--scene needs a value")]
    [InlineData("--scene=", "--scene needs a value")]
    [InlineData("--frames ten", "positive whole number")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -5", "positive whole number")]
    [InlineData("--windowed --fullscreen", "exclude each other")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--headless --screenshot a.png --frames 3", "cannot be combined")]
    [InlineData("--data-dir", "needs a value")]
    [InlineData("--pad-script", "needs a value")]
    [InlineData("--headless --pad-script p.txt", "needs a window")]
    public void Bad_lines_are_refused_with_a_reason(string line, string reason)
    {
        var o = LaunchOptions.Parse(Split(line));
        Assert.NotNull(o.Error);
        Assert.Contains(reason, o.Error);
    }

    [Fact]
    public void Verbose_and_a_pad_script_are_taken()
    {
        var o = LaunchOptions.Parse(Split("--verbose --pad-script steps.txt"));
        Assert.Null(o.Error);
        Assert.True(o.verbose);
        Assert.Equal("steps.txt", o.padScript);
    }

    /// <summary>
    /// Split would break these paths at their spaces, so the arguments are given ready cut.
    /// </summary>
    [Fact]
    public void Values_may_contain_spaces_when_passed_as_one_argument()
    {
        var o = LaunchOptions.Parse(["--data-dir", "/tmp/my saves", "--screenshot", "shots/a b.png", "--frames", "2"]);
        Assert.Null(o.Error);
        Assert.Equal("/tmp/my saves", o.dataDir);
        Assert.Equal("shots/a b.png", o.screenshotPath);
    }

    /// <summary>
    /// Dropping empty pieces makes "" an empty array, as when the program starts with no arguments,
    /// instead of one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
