/*
 * Checks the text helpers: formatting with placeholders, reading an entry from a bank of strings,
 * and showing a count in a text widget. The common thread is that bad input yields displayable
 * text instead of an exception: a broken format comes back as written with one logged error, and a
 * missing bank, entry or format gives empty text.
 */
using UIText = Shardrun.Engine.Text;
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
            // German writes a decimal comma, so 1.5 would come out as "1,5" if the current culture
            // were used.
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

    /// <summary>
    /// The first format never closes its brace; the second asks for a second argument when one is
    /// given.
    /// </summary>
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

    /// <summary>
    /// A total of -1 means no total, so the slash is left out. The last case puts two ten-digit
    /// numbers around the slash, 21 characters in all.
    /// </summary>
    [Theory]
    [InlineData("", 0, -1, "0")]
    [InlineData("x", 12, -1, "x12")]
    [InlineData("x", -3, -1, "x-3")]
    [InlineData("", 2, 5, "2/5")]
    [InlineData("", int.MaxValue, int.MaxValue, "2147483647/2147483647")]
    public void A_count_is_shown_with_its_prefix_and_total(string prefix, int value, int of, string expected)
    {
        var text = new GameObject("count").AddComponent<UIText>();
        // Starting from other text proves that the first call writes, even when the value is 0.
        text.text = "old";
        ZentFormat.ShowCount(text, prefix, value, of);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void An_unchanged_count_keeps_its_text_and_a_changed_one_is_rewritten()
    {
        var text = new GameObject("count").AddComponent<UIText>();
        ZentFormat.ShowCount(text, "x", 7);
        var shown = text.text;
        ZentFormat.ShowCount(text, "x", 7);
        // Compares references: a rebuilt "x7" would be equal but a different string, so this shows
        // the text was not assigned anew.
        Assert.Same(shown, text.text);
        ZentFormat.ShowCount(text, "x", 8);
        Assert.Equal("x8", text.text);
    }
}
