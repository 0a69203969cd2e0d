using Shardrun.Desktop.Rendering;
using EngineColor = Shardrun.Engine.Color;

namespace Shardrun.Desktop.Tests;

public class TextLayoutTests
{
    private static readonly EngineColor White = EngineColor.white;

    // Every character is 10 units wide, so line widths are easy to read.
    private static float Measure(string s) => s.Length * 10f;

    private static string Describe(IEnumerable<ColoredRun> runs) => string.Join(" ", runs.Select(static r => $"[{r.text}|{Name(r.color)}]"));

    private static string Name(EngineColor c) =>
        c == EngineColor.white ? "white" : c == EngineColor.magenta ? "magenta" : c == new EngineColor(1f, 0f, 0f) ? "red"
        : $"{c.r:0.##},{c.g:0.##},{c.b:0.##},{c.a:0.##}";

    [Theory]
    [InlineData("plain", "[plain|white]")]
    [InlineData("a <color=magenta>b</color> c", "[a |white] [b|magenta] [ c|white]")]
    [InlineData("<color=#ff0000>red</color>", "[red|red]")]
    [InlineData("<color=#FF0000>red</color>", "[red|red]")]
    [InlineData("x <color=red>r <color=magenta>m</color> r</color> x", "[x |white] [r |red] [m|magenta] [ r|red] [ x|white]")]
    // A tag at the very end of the text closes nothing after it and must not fail.
    [InlineData("done<color=red>", "[done|white]")]
    [InlineData("done</color>", "[done|white]")]
    [InlineData("<color=red>open to the end", "[open to the end|red]")]
    // Markup that is not a colour tag stays as written.
    [InlineData("1 < 2 and <b>bold</b>", "[1 < 2 and <b>bold</b>|white]")]
    [InlineData("<color=nonsense>x</color>", "[<color=nonsense>x|white]")]
    [InlineData("trailing <", "[trailing <|white]")]
    public void Colour_tags_become_runs(string text, string expected)
        => Assert.Equal(expected, Describe(TextLayout.ParseColorTags(text, White)));

    [Fact]
    public void Tag_colours_keep_the_text_components_transparency()
    {
        var runs = TextLayout.ParseColorTags("<color=red>x</color>", White.WithAlpha(0.5f));
        Assert.Equal(0.5f, runs[0].color.a, 3);
    }

    private static string Lines(string text, float width)
        => string.Join("/", TextLayout.Lines(TextLayout.ParseColorTags(text, White), Measure, width).Select(static l => string.Concat(l.runs.Select(static r => r.text))));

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
    public void Lines_break_at_newlines_and_wrap_at_spaces(string text, float width, string expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Runs_on_a_line_sit_one_after_another_and_the_width_drops_the_wrap_space()
    {
        var lines = TextLayout.Lines(TextLayout.ParseColorTags("ab <color=red>cd</color> ef", White), Measure, 60f);
        Assert.Equal(2, lines.Count);
        var first = lines[0];
        Assert.Equal(["ab ", "cd"], first.runs.Select(static r => r.text));
        Assert.Equal([0f, 30f], first.runs.Select(static r => r.x));
        Assert.Equal(50f, first.width);
        Assert.Equal(new EngineColor(1, 0, 0), first.runs[1].color);
        Assert.Equal("ef", lines[1].runs.Single().text);
    }
}
