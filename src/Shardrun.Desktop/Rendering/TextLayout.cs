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
    /// (a word longer than the line is broken by characters). Spaces at a wrap point are dropped. A colour change
    /// inside a word does not split it: the word wraps as a whole.
    /// </summary>
    public static List<TextLine> Lines(IReadOnlyList<Shardrun.Engine.TextRun> runs, Func<string, float> measure, float maxWidth)
    {
        var lines = new List<TextLine> { new() };
        bool wrap = maxWidth > 0;
        var word = new List<(string text, EngineColor color, float width)>();

        void PlaceWord()
        {
            if (word.Count == 0) return;
            float w = 0f;
            foreach (var piece in word) w += piece.width;
            var line = lines[^1];
            if (wrap && line.width + w > maxWidth && line.runs.Count > 0)
            {
                TrimTrailingSpaces(line, measure);
                line = new TextLine { wrapped = true };
                lines.Add(line);
            }
            if (!wrap || w <= maxWidth)
            {
                foreach (var (text, color, width) in word) Append(line, text, color, width);
                word.Clear();
                return;
            }
            // A single word wider than the box: break it where it overflows.
            foreach (var (text, color, _) in word)
            {
                int start = 0;
                while (start < text.Length)
                {
                    if (line.runs.Count > 0 && line.width + measure(text.Substring(start, 1)) > maxWidth)
                    {
                        line = new TextLine { wrapped = true };
                        lines.Add(line);
                    }
                    int len = 1;
                    while (start + len < text.Length && line.width + measure(text.Substring(start, len + 1)) <= maxWidth) len++;
                    var piece = text.Substring(start, len);
                    Append(line, piece, color, measure(piece));
                    start += len;
                }
            }
            word.Clear();
        }

        foreach (var run in runs)
        {
            var parts = run.text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    PlaceWord();
                    lines.Add(new TextLine());
                }
                foreach (var token in Tokens(parts[p]))
                {
                    if (token[0] != ' ')
                    {
                        // Words may go on in the next run (a colour change mid-word); they are placed at the next space.
                        word.Add((token, run.color, measure(token)));
                        continue;
                    }
                    PlaceWord();
                    var line = lines[^1];
                    // Wrapped lines do not start with the space they broke at; lines after '\n' keep indentation.
                    if (line.wrapped && line.runs.Count == 0) continue;
                    Append(line, token, run.color, measure(token));
                }
            }
        }
        PlaceWord();
        foreach (var l in lines) if (wrap) TrimTrailingSpaces(l, measure);
        return lines;
    }

    /// <summary>
    /// The lines of the whole text <paramref name="fullRuns"/> with only its first <paramref name="visible"/>
    /// characters (counted in the text without tags, line breaks included) left in them. Each line keeps the width
    /// it has in the whole text and every line stays, even if empty, so a text typed out a character at a time does
    /// not move: words stay on the line they end on and aligned lines do not slide.
    /// </summary>
    public static List<TextLine> Typed(IReadOnlyList<Shardrun.Engine.TextRun> fullRuns, int visible, Func<string, float> measure, float maxWidth)
    {
        var lines = Lines(fullRuns, measure, maxWidth);
        var source = string.Concat(fullRuns.Select(static r => r.text)).Replace("\r\n", "\n");
        int p = 0;
        foreach (var line in lines)
        {
            for (int r = 0; r < line.runs.Count; r++)
            {
                var run = line.runs[r];
                int keep = 0;
                while (keep < run.text.Length)
                {
                    // Line breaks and the spaces dropped at wrap points are in the source but not in the runs.
                    while (p < source.Length && source[p] != run.text[keep] && char.IsWhiteSpace(source[p])) p++;
                    if (p >= visible) break;
                    p++;
                    keep++;
                }
                if (keep == run.text.Length) continue;
                if (keep > 0)
                {
                    var cut = run.text[..keep];
                    line.runs[r] = run with { text = cut, width = measure(cut) };
                    r++;
                }
                line.runs.RemoveRange(r, line.runs.Count - r);
            }
        }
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
