/*
 * Checks how RichText splits text with colour tags into coloured runs. Each table row gives the
 * input and the expected runs in a short written form, and the test writes the parsed runs in that
 * same form through Describe, so one string comparison covers text, colour and order. Rows with
 * unknown colours or stray tags expect the markup to stay as plain text.
 */
namespace Shardrun.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Base = new(0.2f, 0.2f, 0.2f);

    // Runs written as "text|colour" joined by " + "; colours: base, magenta, yellow, #00ff00, #ff000080.
    public static TheoryData<string, string> Table => new()
    {
        { "plain", "plain|base" },
        { "<color=magenta>Streak!</color>\n10 shards", "Streak!|magenta + \n10 shards|base" },
        { "<color=yellow>S</color>", "S|yellow" },
        { "a<color=#00ff00>b<color=magenta>c</color>d</color>e", "a|base + b|#00ff00 + c|magenta + d|#00ff00 + e|base" },
        { "<color=#ff000080>half</color>", "half|#ff000080" },
        { "<color=\"magenta\">q</color>", "q|magenta" },
        { "<COLOR=Magenta>up</COLOR>", "up|magenta" },
        { "<color=magenta>never closed", "never closed|magenta" },
        { "stray</color> close", "stray</color> close|base" },
        { "<color=plaid>odd</color>", "<color=plaid>odd</color>|base" },
        { "<color=#12345>short</color>", "<color=#12345>short</color>|base" },
        { "ends with a tag<color=magenta>", "ends with a tag|base" },
        { "ends with <color=mag", "ends with <color=mag|base" },
        { "1 < 2 > 0", "1 < 2 > 0|base" },
        { "<color=magenta></color>", "" },
        { "", "" },
    };

    /// <summary>
    /// Names are tried first; other colours become hex, each channel scaled to 0..255 and rounded,
    /// so green 1 gives ff.
    /// </summary>
    private static string Describe(Color c)
    {
        if (c == Base) return "base";
        if (c == Color.magenta) return "magenta";
        if (Color.TryParse("yellow", out var y) && c == y) return "yellow";
        return "#" + string.Concat(new[] { c.r, c.g, c.b, c.a }.Select(v => ((int)MathF.Round(v * 255)).ToString("x2")));
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Parses_colour_tags_into_runs(string text, string expected)
    {
        var runs = RichText.Parse(text, Base);
        var described = string.Join(" + ", runs.Select(r =>
        {
            var d = Describe(r.color);
            // Full alpha is dropped to match the table: #00ff00ff becomes #00ff00, while #ff000080
            // keeps its alpha.
            if (d.Length == 9 && d.EndsWith("ff", StringComparison.Ordinal)) d = d[..7];
            return $"{r.text}|{d}";
        }));
        Assert.Equal(expected, described);
        // Strip must remove just the tags that Parse consumes, so both have to agree on the
        // remaining text.
        Assert.Equal(string.Concat(runs.Select(r => r.text)), RichText.Strip(text));
    }
}
