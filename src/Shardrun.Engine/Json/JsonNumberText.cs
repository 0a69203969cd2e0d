using System.Globalization;

namespace Shardrun.Engine.Json;

/// <summary>
/// Reading and writing numbers as the save document rules want them: a point as the decimal separator
/// whatever the culture, whole numbers without fraction or exponent, fractional numbers with the
/// shortest digits that read back to the same value, and never an exponent in the output.
/// </summary>
internal static class JsonNumberText
{
    private const NumberStyles DecimalStyle =
        NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>Longest text any number is written as (a double's 17 digits placed 324 zeros away).</summary>
    internal const int MaxFormattedLength = 360;

    /// <summary>
    /// Whether <paramref name="text"/> reads as a decimal number: an optional sign, digits with an optional
    /// point (at least one digit on either side), an optional exponent. Blanks around it are allowed (only
    /// quoted texts can hold them). "NaN", "Infinity" and hexadecimal are not decimal numbers.
    /// A number written without point and exponent that fits in 64 bits comes back exactly in
    /// <paramref name="whole"/> with <paramref name="isWhole"/> set.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out double value, out long whole, out bool isWhole)
    {
        value = 0;
        whole = 0;
        isWhole = false;
        int n = text.Length;
        int i = 0;
        while (i < n && IsBlank(text[i]))
            i++;
        while (n > i && IsBlank(text[n - 1]))
            n--;
        if (i == n)
            return false;

        int start = i;
        bool negative = false;
        char c = text[i];
        if (c == '-' || c == '+')
        {
            negative = c == '-';
            i++;
        }

        // Whole digits, accumulated on the way for the common case of a plain integer.
        int intStart = i;
        ulong acc = 0;
        while (i < n && (uint)(text[i] - '0') <= 9)
        {
            if (i - intStart < 19)
                acc = acc * 10 + (uint)(text[i] - '0');
            i++;
        }
        int intDigits = i - intStart;
        if (i == n)
        {
            if (intDigits == 0)
                return false;
            if (intDigits < 19)
            {
                whole = negative ? -(long)acc : (long)acc;
                value = whole;
                isWhole = true;
                return true;
            }
            var wholeText = text[start..n];
            if (long.TryParse(wholeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole))
            {
                value = whole;
                isWhole = true;
                return true;
            }
            value = double.Parse(wholeText, DecimalStyle, CultureInfo.InvariantCulture);
            return true;
        }

        // Fraction digits keep accumulating into the same mantissa while it has room.
        int digits = Math.Min(intDigits, 19);
        bool exact = intDigits <= 19;
        int fracDigits = 0;
        if (text[i] == '.')
        {
            i++;
            int fracStart = i;
            while (i < n && (uint)(text[i] - '0') <= 9)
            {
                if (digits < 19)
                {
                    acc = acc * 10 + (uint)(text[i] - '0');
                    digits++;
                }
                else
                {
                    exact = false;
                }
                i++;
            }
            fracDigits = i - fracStart;
        }
        if (intDigits + fracDigits == 0)
            return false;
        int exponent = 0;
        if (i < n)
        {
            c = text[i];
            if (c != 'e' && c != 'E')
                return false;
            i++;
            bool negativeExponent = false;
            if (i < n && (text[i] == '-' || text[i] == '+'))
            {
                negativeExponent = text[i] == '-';
                i++;
            }
            int expStart = i;
            while (i < n && (uint)(text[i] - '0') <= 9)
            {
                if (exponent < 100_000)
                    exponent = exponent * 10 + (text[i] - '0');
                i++;
            }
            if (i == expStart || i != n)
                return false;
            if (negativeExponent)
                exponent = -exponent;
        }

        // Clinger's fast path: a mantissa below 2^53 and a power of ten up to 10^22 are both exact
        // doubles, so one multiplication or division rounds correctly. Everything else goes to the
        // platform's parser (stage times and most numbers people write take the fast path).
        int scale = exponent - fracDigits;
        if (exact && acc <= (1UL << 53) && scale >= -22 && scale <= 22)
        {
            double m = acc;
            value = scale < 0 ? m / Pow10[-scale] : m * Pow10[scale];
            if (negative)
                value = -value;
            return true;
        }
        value = double.Parse(text[start..n], DecimalStyle, CultureInfo.InvariantCulture);
        return true;
    }

    private static ReadOnlySpan<double> Pow10 =>
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    private static bool IsBlank(char c) => c == ' ' || (uint)(c - '\t') <= '\r' - '\t';

    /// <summary>Truncates toward zero; out-of-range values stop at the ends of the range, NaN gives 0.</summary>
    public static int ToInt(double value)
    {
        if (double.IsNaN(value))
            return 0;
        if (value >= int.MaxValue)
            return int.MaxValue;
        if (value <= int.MinValue)
            return int.MinValue;
        return (int)value;
    }

    public static int ToInt(long value)
        => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    public static long ToLong(double value)
    {
        if (double.IsNaN(value))
            return 0;
        if (value >= 9223372036854775807.0)
            return long.MaxValue;
        if (value <= -9223372036854775808.0)
            return long.MinValue;
        return (long)value;
    }

    /// <summary>Writes a whole number.</summary>
    public static int Format(long value, Span<char> destination)
    {
        value.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>
    /// Writes a double: whole values without fraction, fractional ones with the shortest digits that read
    /// back to the same double. <paramref name="single"/> asks for the shortest digits that read back to the
    /// same single-precision value instead (numbers that came from a float, such as stage times).
    /// Infinities are written as 1e999 and -1e999, which read back as themselves; NaN has no number text
    /// and is written as null.
    /// </summary>
    public static int Format(double value, bool single, Span<char> destination)
    {
        if (!double.IsFinite(value))
        {
            string special = double.IsNaN(value) ? "null" : value > 0 ? "1e999" : "-1e999";
            special.CopyTo(destination);
            return special.Length;
        }
        if (Math.Floor(value) == value && value > -9223372036854775808.0 && value < 9223372036854775808.0)
            return Format((long)value, destination);

        if (TryFormatFixed(value, single, destination, out int fixedLength))
            return fixedLength;

        Span<char> shortest = stackalloc char[40];
        int len;
        if (single)
            ((float)value).TryFormat(shortest, out len, "R", CultureInfo.InvariantCulture);
        else
            value.TryFormat(shortest, out len, "R", CultureInfo.InvariantCulture);
        shortest = shortest[..len];
        int e = shortest.IndexOfAny('E', 'e');
        if (e < 0)
        {
            shortest.CopyTo(destination);
            return len;
        }
        return ExpandExponent(shortest, e, destination);
    }

    /// <summary>
    /// The common case, faster than the platform's shortest formatting: the fewest decimals k (for stage
    /// times usually 2) for which m = round(value × 10^k) read back as m ÷ 10^k gives the value again.
    /// The check is the reader's own computation (an exact mantissa divided by an exact power of ten, then
    /// for single precision rounded to float), so what is written reads back to the same value. Gives up
    /// when the mantissa outgrows 2^53, leaving the rest to the platform.
    /// </summary>
    private static bool TryFormatFixed(double value, bool single, Span<char> destination, out int written)
    {
        written = 0;
        float asSingle = (float)value;
        double magnitude = Math.Abs(value);
        if (magnitude >= 1e15 || magnitude < 1e-7)
            return false;
        int maxDecimals = single ? 12 : 22;
        for (int k = 1; k <= maxDecimals; k++)
        {
            double m = Math.Round(magnitude * Pow10[k]);
            if (m > 9007199254740992.0)
                return false;
            double back = m / Pow10[k];
            if (single ? (float)back != Math.Abs(asSingle) : back != magnitude)
                continue;
            long mantissa = (long)m;
            if (mantissa == 0)
                return false;
            while (mantissa % 10 == 0)
            {
                mantissa /= 10;
                k--;
            }
            Span<char> digits = stackalloc char[20];
            mantissa.TryFormat(digits, out int count, default, CultureInfo.InvariantCulture);
            int w = 0;
            if (value < 0)
                destination[w++] = '-';
            if (count <= k)
            {
                destination[w++] = '0';
                destination[w++] = '.';
                destination.Slice(w, k - count).Fill('0');
                w += k - count;
                digits[..count].CopyTo(destination[w..]);
                w += count;
            }
            else
            {
                digits[..(count - k)].CopyTo(destination[w..]);
                w += count - k;
                destination[w++] = '.';
                digits[(count - k)..count].CopyTo(destination[w..]);
                w += k;
            }
            written = w;
            return true;
        }
        return false;
    }

    /// <summary>Turns "-1.2345E-05" into "-0.000012345" and "1E+20" into "100000000000000000000".</summary>
    private static int ExpandExponent(ReadOnlySpan<char> s, int e, Span<char> destination)
    {
        int exponent = int.Parse(s[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = s[..e];
        int w = 0;
        if (mantissa[0] == '-')
        {
            destination[w++] = '-';
            mantissa = mantissa[1..];
        }
        Span<char> digits = stackalloc char[mantissa.Length];
        int digitCount = 0;
        int pointAt = mantissa.Length;
        foreach (char c in mantissa)
        {
            if (c == '.')
                pointAt = digitCount;
            else
                digits[digitCount++] = c;
        }
        digits = digits[..digitCount];
        while (digits.Length > 1 && digits[^1] == '0')
            digits = digits[..^1];
        int decimalPoint = pointAt + exponent; // digits before the point in positional form

        if (decimalPoint <= 0)
        {
            destination[w++] = '0';
            destination[w++] = '.';
            destination.Slice(w, -decimalPoint).Fill('0');
            w += -decimalPoint;
            digits.CopyTo(destination[w..]);
            w += digits.Length;
        }
        else if (decimalPoint >= digits.Length)
        {
            digits.CopyTo(destination[w..]);
            w += digits.Length;
            destination.Slice(w, decimalPoint - digits.Length).Fill('0');
            w += decimalPoint - digits.Length;
        }
        else
        {
            digits[..decimalPoint].CopyTo(destination[w..]);
            w += decimalPoint;
            destination[w++] = '.';
            digits[decimalPoint..].CopyTo(destination[w..]);
            w += digits.Length - decimalPoint;
        }
        return w;
    }
}
