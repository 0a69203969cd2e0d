using EngineColor = Shardrun.Engine.Color;

namespace Shardrun.Desktop.Rendering;

/// <summary>A run placed on a line, at an x offset from the line's left edge.</summary>
public readonly record struct PlacedRun(string text, EngineColor color, float x, float width);

public sealed class TextLine
{
    public readonly List<PlacedRun> runs = new();
    public float width;
    /// <summary>Started by word wrap rather than a line break.</summary>
    public bool wrapped;
}

/// <summary>
/// Breaks the colour runs of a text (from the engine's colour-tag parser) into lines. Kept free of any font type:
/// widths come from a measuring function, so the rules can be checked without a graphics device.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Lays runs into lines: hard breaks at '\n', and when <paramref name="maxWidth"/> is positive, word wrap at spaces
    /// (a word longer than the line is broken by characters). Spaces at a wrap point are dropped.
    /// </summary>
    public static List<TextLine> Lines(IReadOnlyList<Shardrun.Engine.TextRun> runs, Func<string, float> measure, float maxWidth)
    {
        var lines = new List<TextLine> { new() };
        bool wrap = maxWidth > 0;
        foreach (var run in runs)
        {
            var parts = run.text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) lines.Add(new TextLine());
                foreach (var token in Tokens(parts[p]))
                {
                    var line = lines[^1];
                    bool space = token[0] == ' ';
                    float w = measure(token);
                    if (wrap && !space && line.width + w > maxWidth && line.runs.Count > 0)
                    {
                        TrimTrailingSpaces(line, measure);
                        line = new TextLine { wrapped = true };
                        lines.Add(line);
                    }
                    // Wrapped lines do not start with the space they broke at; lines after '\n' keep indentation.
                    if (space && line.wrapped && line.runs.Count == 0) continue;
                    if (wrap && !space && w > maxWidth)
                    {
                        // A single word wider than the box: break it where it overflows.
                        int start = 0;
                        while (start < token.Length)
                        {
                            int len = 1;
                            while (start + len < token.Length && line.width + measure(token.Substring(start, len + 1)) <= maxWidth) len++;
                            var piece = token.Substring(start, len);
                            Append(line, piece, run.color, measure(piece));
                            start += len;
                            if (start < token.Length) { line = new TextLine { wrapped = true }; lines.Add(line); }
                        }
                        continue;
                    }
                    Append(line, token, run.color, w);
                }
            }
        }
        foreach (var l in lines) if (wrap) TrimTrailingSpaces(l, measure);
        return lines;
    }

    private static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            bool space = s[i] == ' ';
            while (j < s.Length && (s[j] == ' ') == space) j++;
            yield return s[i..j];
            i = j;
        }
    }

    private static void Append(TextLine line, string text, EngineColor color, float width)
    {
        // Neighbouring tokens of one colour are merged so each line draws as few strings as possible.
        if (line.runs.Count > 0 && line.runs[^1].color == color)
        {
            var last = line.runs[^1];
            line.runs[^1] = last with { text = last.text + text, width = last.width + width };
        }
        else line.runs.Add(new PlacedRun(text, color, line.width, width));
        line.width += width;
    }

    private static void TrimTrailingSpaces(TextLine line, Func<string, float> measure)
    {
        while (line.runs.Count > 0)
        {
            var last = line.runs[^1];
            var trimmed = last.text.TrimEnd(' ');
            if (trimmed.Length == last.text.Length) return;
            if (trimmed.Length == 0)
            {
                line.runs.RemoveAt(line.runs.Count - 1);
                line.width = last.x;
                continue;
            }
            float w = measure(trimmed);
            line.runs[^1] = last with { text = trimmed, width = w };
            line.width = last.x + w;
            return;
        }
    }
}
