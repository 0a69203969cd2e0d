using Shardrun.Desktop.Rendering;
using Shardrun.Engine;
using EngineColor = Shardrun.Engine.Color;

namespace Shardrun.Desktop.Tests;

public class TextLayoutTests
{
    private static readonly EngineColor White = EngineColor.white;

    // Every character is 10 units wide, so line widths are easy to read.
    private static float Measure(string s) => s.Length * 10f;

    private static string Lines(string text, float width)
        => string.Join("/", TextLayout.Lines(RichText.Parse(text, White), Measure, width).Select(static l => string.Concat(l.runs.Select(static r => r.text))));

    [Theory]
    [InlineData("one two three", 0f, "one two three")]
    [InlineData("one two three", 1000f, "one two three")]
    [InlineData("one two three", 80f, "one two/three")]
    [InlineData("one two three", 50f, "one/two/three")]
    [InlineData("one two three", 40f, "one/two/thre/e")]
    [InlineData("a\nb\n\nc", 0f, "a/b//c")]
    [InlineData("a\n  indented", 500f, "a/  indented")]
    [InlineData("abcdefghij", 40f, "abcd/efgh/ij")]
    [InlineData("one <color=red>two</color> three", 80f, "one two/three")]
    // Tags at the very end of the text leave nothing to draw after them.
    [InlineData("done<color=red></color>", 0f, "done")]
    [InlineData("<color=red>red to the end", 0f, "red to the end")]
    // A colour change inside a word is no place to wrap: the whole word moves down, or breaks by characters.
    [InlineData("xx ab<color=red>cd</color>", 50f, "xx/abcd")]
    [InlineData("lives x<color=red>3</color>", 70f, "lives/x3")]
    [InlineData("ab<color=red>cdef</color>", 30f, "abc/def")]
    public void Lines_break_at_newlines_and_wrap_at_spaces(string text, float width, string expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Runs_on_a_line_sit_one_after_another_and_the_width_drops_the_wrap_space()
    {
        var lines = TextLayout.Lines(RichText.Parse("ab <color=red>cd</color> ef", White), Measure, 60f);
        Assert.Equal(2, lines.Count);
        var first = lines[0];
        Assert.Equal(["ab ", "cd"], first.runs.Select(static r => r.text));
        Assert.Equal([0f, 30f], first.runs.Select(static r => r.x));
        Assert.Equal(50f, first.width);
        Assert.Equal(new EngineColor(1, 0, 0), first.runs[1].color);
        Assert.Equal("ef", lines[1].runs.Single().text);
    }

    [Fact]
    public void A_word_moved_down_whole_keeps_the_colour_of_each_part()
    {
        var lines = TextLayout.Lines(RichText.Parse("one tw<color=red>o!</color>", White), Measure, 60f);
        Assert.Equal(2, lines.Count);
        Assert.Equal(30f, lines[0].width);
        Assert.Equal([("tw", White, 0f), ("o!", new EngineColor(1, 0, 0), 20f)], lines[1].runs.Select(static r => (r.text, r.color, r.x)));
        Assert.Equal(40f, lines[1].width);
    }

    private static string Typed(string text, float width, int visible)
        => string.Join("/", TextLayout.Typed(RichText.Parse(text, White), visible, Measure, width).Select(static l => string.Concat(l.runs.Select(static r => r.text))));

    [Theory]
    // "ab cd" alone fits one line; typed towards "ab cdef" it is already where the whole word will end up.
    [InlineData("ab cdef", 50f, 5, "ab/cd")]
    [InlineData("ab cdef", 50f, 3, "ab/")]
    [InlineData("ab cdef", 50f, 0, "/")]
    [InlineData("ab cdef", 50f, 7, "ab/cdef")]
    // Line breaks count as characters; colour tags do not.
    [InlineData("one\ntwo", 0f, 5, "one/t")]
    [InlineData("x <color=red>yz</color> w", 30f, 4, "x/yz/")]
    public void Typed_text_keeps_the_lines_of_the_whole_text(string text, float width, int visible, string expected)
        => Assert.Equal(expected, Typed(text, width, visible));

    [Fact]
    public void Typed_lines_keep_their_whole_width_so_centred_text_does_not_slide()
    {
        var lines = TextLayout.Typed(RichText.Parse("ab <color=red>cdef</color>", White), 5, Measure, 50f);
        Assert.Equal([20f, 40f], lines.Select(static l => l.width));
        var cut = lines[1].runs.Single();
        Assert.Equal(("cd", 20f, new EngineColor(1, 0, 0)), (cut.text, cut.width, cut.color));
    }
}
