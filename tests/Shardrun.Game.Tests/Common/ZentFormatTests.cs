using System.Globalization;
using Shardrun.Game.Common;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Common;

public class ZentFormatTests : EngineTest
{
    [Theory]
    [InlineData("Streak of {0}!", 12, "Streak of 12!")]
    [InlineData("{0:0}", 2.4f, "2")]
    [InlineData("{0:0}", 2.6f, "3")]
    [InlineData("{0:00}", 7f, "07")]
    [InlineData("{0:00}", 98.6f, "99")]
    [InlineData("{0} and {0}", 3, "3 and 3")]
    [InlineData("no placeholders", 1, "no placeholders")]
    public void Placeholders_take_their_number_formats(string format, object arg, string expected)
        => Assert.Equal(expected, ZentFormat.Format(format, arg));

    [Fact]
    public void Formatting_ignores_the_devices_language()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.5 / 1:02.25", ZentFormat.Format("{0} / {1:0}:{2:00}.{3:00}", 1.5f, 1f, 2f, 25f));
        }
        catch (CultureNotFoundException)
        {
            // Invariant-globalization builds know no other culture; nothing else to show then.
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("Broken {0")]
    [InlineData("Needs {1}")]
    public void A_broken_entry_is_shown_as_written_and_reported(string format)
    {
        Assert.Equal(format, ZentFormat.Format(format, 5));
        Assert.Single(Debug.Capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void Missing_banks_and_entries_read_as_empty_text()
    {
        Assert.Equal("", ZentFormat.Entry(null, 0));
        Assert.Equal("", ZentFormat.Entry(["a"], 1));
        Assert.Equal("", ZentFormat.Entry(["a"], -1));
        Assert.Equal("a", ZentFormat.Entry(["a"], 0));
        Assert.Equal("", ZentFormat.Format(null, 1));
    }
}
