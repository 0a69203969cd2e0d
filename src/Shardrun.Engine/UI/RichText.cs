using System.Text;

namespace Shardrun.Engine;

/// <summary>A stretch of text in one colour.</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>
/// The colour markup of UI texts: &lt;color=name&gt;, &lt;color=#rrggbb&gt; and &lt;color=#rrggbbaa&gt; (optionally quoted)
/// up to &lt;/color&gt;, nested. Anything that is not a well-formed colour tag — an unknown colour, a stray closing tag,
/// a '&lt;' that never closes — stays in the text as written, so a typo shows up instead of eating words. A tag left
/// open colours the rest of the text.
/// </summary>
public static class RichText
{
    private const string Close = "</color>";

    public static IReadOnlyList<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<Color>();
        var sb = new StringBuilder();
        Color current = baseColor;

        void Flush()
        {
            if (sb.Length == 0) return;
            // Neighbouring runs of one colour merge (a literal '<' does not split a run).
            if (runs.Count > 0 && runs[^1].color == current) runs[^1] = new TextRun(runs[^1].text + sb, current);
            else runs.Add(new TextRun(sb.ToString(), current));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                if (TryOpen(text, i, out var color, out int end))
                {
                    Flush();
                    stack.Add(current);
                    current = color;
                    i = end;
                    continue;
                }
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 || MatchesCloseIgnoreCase(text, i))
                {
                    if (stack.Count > 0)
                    {
                        Flush();
                        current = stack[^1];
                        stack.RemoveAt(stack.Count - 1);
                        i += Close.Length;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its colour tags (what is shown, for measuring and for the log).</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var runs = Parse(text, Color.white);
        if (runs.Count == 1) return runs[0].text;
        var sb = new StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(r.text);
        return sb.ToString();
    }

    private static bool MatchesCloseIgnoreCase(string text, int i)
        => i + Close.Length <= text.Length && string.Compare(text, i, Close, 0, Close.Length, StringComparison.OrdinalIgnoreCase) == 0;

    private static bool TryOpen(string text, int i, out Color color, out int end)
    {
        color = default;
        end = i;
        const string open = "<color=";
        if (i + open.Length > text.Length || string.Compare(text, i, open, 0, open.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int close = text.IndexOf('>', i + open.Length);
        if (close < 0) return false;
        var value = text.AsSpan(i + open.Length, close - i - open.Length).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.IsEmpty || value.IndexOfAny('<', '\n') >= 0) return false;
        if (!Color.TryParse(value.ToString(), out color)) return false;
        end = close + 1;
        return true;
    }
}
