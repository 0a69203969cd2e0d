using System.Globalization;

namespace Shardrun.Game.Common;

/// <summary>
/// Composite formatting for text-bank entries: numbered placeholders {0}, {1} …, optionally with the number
/// formats 0 (whole number) or 00 (whole number, two digits). Always with a point for decimals, whatever the
/// device's language, so a language file reads the same everywhere.
/// </summary>
public static class ZentFormat
{
    /// <summary>The run-time display: minutes, two-digit seconds, two-digit hundredths.</summary>
    public const string RunTime = "{0:0}:{1:00}.{2:00}";

    /// <summary>
    /// Formats <paramref name="format"/> with <paramref name="args"/>. A broken entry (an unclosed brace, a
    /// placeholder without an argument) is logged and shown as written rather than taking the screen down.
    /// </summary>
    public static string Format(string? format, params object?[] args)
    {
        if (string.IsNullOrEmpty(format)) return "";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Debug.LogError($"Text format \"{format}\" does not fit its {args.Length} value(s); shown unformatted.");
            return format;
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> and <paramref name="value"/> (and "/<paramref name="of"/>" when it is not
    /// negative) on <paramref name="text"/>, as the current culture writes whole numbers. The HUD sets its counts
    /// every frame; a new string is only made when the shown text differs.
    /// </summary>
    public static void ShowCount(UIText text, string prefix, int value, int of = -1)
    {
        Span<char> buf = stackalloc char[64];
        int len = 0;
        if (prefix.Length > buf.Length - 24 || !value.TryFormat(buf[prefix.Length..], out len, default, CultureInfo.CurrentCulture))
        {
            text.text = of < 0 ? prefix + value : prefix + value + "/" + of;
            return;
        }
        prefix.AsSpan().CopyTo(buf);
        len += prefix.Length;
        if (of >= 0)
        {
            buf[len++] = '/';
            of.TryFormat(buf[len..], out int w, default, CultureInfo.CurrentCulture);
            len += w;
        }
        var shown = buf[..len];
        if (!shown.SequenceEqual(text.text)) text.text = new string(shown);
    }

    /// <summary>
    /// Entry <paramref name="index"/> of a text bank, or the empty text when the bank is missing or too short
    /// (a language file that lacks a key must not stop the stage).
    /// </summary>
    public static string Entry(string[]? bank, int index)
        => bank is not null && index >= 0 && index < bank.Length ? bank[index] ?? "" : "";

    /// <summary>
    /// The run-time text of a time in seconds: minutes, seconds and hundredths, the hundredths capped at 99 so
    /// 59.996 s reads 0:59.99 and never 0:59.100 or 1:00.00.
    /// </summary>
    public static string RunTimeText(float seconds)
    {
        float minutes = MathF.Floor(seconds / 60f);
        float secs = MathF.Floor(seconds % 60f);
        float hundredths = Math.Clamp((seconds - MathF.Floor(seconds)) * 100f, 0f, 99f);
        // The same text as Format(RunTime, ...), without boxing three numbers: the tablet shows it every frame.
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:0}:{secs:00}.{hundredths:00}");
    }
}
