using System.Globalization;

namespace Orvex;

/// <summary>
/// Allocation-free reading of the feedback datagram's text: decoding its bytes, cutting it at the brackets and
/// parsing its numbers from spans. Pure functions, any thread.
/// </summary>
internal static class FeedbackText
{
    /// <summary>Angles and the battery voltage: white space, signs on either side, thousands separators, parentheses, a currency sign, an exponent.</summary>
    public const NumberStyles Lenient = NumberStyles.Any;

    /// <summary>Speeds and PWMs: white space, a leading sign, thousands separators, an exponent.</summary>
    public const NumberStyles Plain = NumberStyles.Float | NumberStyles.AllowThousands;

    private static readonly float[] Pow10 = [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    /// <summary>
    /// Cuts <paramref name="text"/> at every '[' and ']' and writes the first pieces' start and length into
    /// <paramref name="starts"/>/<paramref name="lengths"/> (empty pieces kept). Scanning stops once the spans are
    /// full, so a huge text costs no more than the pieces asked for. Returns the number of pieces written.
    /// </summary>
    public static int Cut(ReadOnlySpan<char> text, Span<int> starts, Span<int> lengths)
    {
        var max = Math.Min(starts.Length, lengths.Length);
        var count = 0;
        var start = 0;
        while (count < max)
        {
            var rest = text[start..];
            var i = rest.IndexOfAny('[', ']');
            starts[count] = start;
            if (i < 0)
            {
                lengths[count++] = rest.Length;
                break;
            }
            lengths[count++] = i;
            start += i + 1;
        }
        return count;
    }

    /// <summary>Decodes a datagram as ASCII into <paramref name="chars"/> (as long as the bytes): bytes above 0x7F become "?".</summary>
    public static void Ascii(ReadOnlySpan<byte> bytes, Span<char> chars)
    {
        for (var i = 0; i < bytes.Length; i++) chars[i] = bytes[i] < 0x80 ? (char)bytes[i] : '?';
    }

    /// <summary>A finite number in the lenient form; infinities and NaN are not positions.</summary>
    public static bool TryParseLenient(ReadOnlySpan<char> s, out float value) => TryParse(s, Lenient, out value);

    /// <summary>A finite number in the plain form.</summary>
    public static bool TryParsePlain(ReadOnlySpan<char> s, out float value) => TryParse(s, Plain, out value);

    private static bool TryParse(ReadOnlySpan<char> s, NumberStyles styles, out float value)
    {
        if (TryParseShort(s, out value)) return true;
        if (s.Length > 64 || !float.TryParse(s, styles, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
        {
            value = 0;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The common case, "-12.34": an optional sign, at most seven digits and at most ten of them after the point.
    /// Both the digits and the power of ten are exact in single precision, so one division rounds exactly as
    /// the general parser does.
    /// </summary>
    internal static bool TryParseShort(ReadOnlySpan<char> s, out float value)
    {
        value = 0;
        var i = 0;
        var negative = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            negative = s[0] == '-';
            i = 1;
        }
        var digits = 0;
        var fraction = -1;
        var mantissa = 0;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (c >= '0' && c <= '9')
            {
                if (++digits > 7) return false;
                mantissa = mantissa * 10 + (c - '0');
                if (fraction >= 0) fraction++;
            }
            else if (c == '.' && fraction < 0) fraction = 0;
            else return false;
        }
        if (digits == 0) return false;
        var v = fraction > 0 ? mantissa / Pow10[fraction] : mantissa;
        value = negative ? -v : v;
        return true;
    }

    /// <summary>Start of the digit run after the first <paramref name="tag"/> that a digit follows, its length in <paramref name="length"/>; -1 when none.</summary>
    public static int FindDigitsAfter(ReadOnlySpan<char> text, ReadOnlySpan<char> tag, out int length)
    {
        var offset = 0;
        while (true)
        {
            var i = text[offset..].IndexOf(tag, StringComparison.Ordinal);
            if (i < 0)
            {
                length = 0;
                return -1;
            }
            var start = offset + i + tag.Length;
            var n = Digits(text[start..]);
            if (n > 0)
            {
                length = n;
                return start;
            }
            offset = start;
        }
    }

    /// <summary>
    /// The first "GamePeer:" followed by four dot-separated digit runs: start of the address, its length in
    /// <paramref name="length"/>; -1 when none.
    /// </summary>
    public static int FindDottedQuadAfter(ReadOnlySpan<char> text, ReadOnlySpan<char> tag, out int length)
    {
        var offset = 0;
        while (true)
        {
            var i = text[offset..].IndexOf(tag, StringComparison.Ordinal);
            if (i < 0)
            {
                length = 0;
                return -1;
            }
            var start = offset + i + tag.Length;
            var p = start;
            var ok = true;
            for (var part = 0; part < 4 && ok; part++)
            {
                if (part > 0)
                {
                    if (p < text.Length && text[p] == '.') p++;
                    else ok = false;
                }
                var n = ok ? Digits(text[p..]) : 0;
                if (n == 0) ok = false;
                p += n;
            }
            if (ok)
            {
                length = p - start;
                return start;
            }
            offset = start;
        }
    }

    /// <summary>Length of the run of ASCII digits at the start of <paramref name="s"/>.</summary>
    public static int Digits(ReadOnlySpan<char> s)
    {
        var n = 0;
        while (n < s.Length && s[n] >= '0' && s[n] <= '9') n++;
        return n;
    }

    /// <summary>The text up to the first line feed.</summary>
    public static ReadOnlySpan<char> FirstLine(ReadOnlySpan<char> s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>
    /// The next part of <paramref name="s"/> from <paramref name="pos"/> when cut at runs of two or more white-space
    /// characters (a single blank stays inside a part). False when no part is left.
    /// </summary>
    public static bool NextWideSeparatedPart(ReadOnlySpan<char> s, ref int pos, out int start, out int length)
    {
        start = pos;
        length = 0;
        if (pos > s.Length) return false;
        var i = pos;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i]) && i + 1 < s.Length && char.IsWhiteSpace(s[i + 1]))
            {
                length = i - start;
                var j = i;
                while (j < s.Length && char.IsWhiteSpace(s[j])) j++;
                pos = j;
                return true;
            }
            i++;
        }
        length = s.Length - start;
        pos = s.Length + 1;
        return true;
    }

    /// <summary>The next entry of <paramref name="s"/> cut at white space, empty entries skipped.</summary>
    public static bool NextWord(ReadOnlySpan<char> s, ref int pos, out int start, out int length)
    {
        while (pos < s.Length && char.IsWhiteSpace(s[pos])) pos++;
        start = pos;
        while (pos < s.Length && !char.IsWhiteSpace(s[pos])) pos++;
        length = pos - start;
        return length > 0;
    }

    /// <summary>The next entry of <paramref name="s"/> cut at ','; false when none is left.</summary>
    public static bool NextCommaPart(ReadOnlySpan<char> s, ref int pos, out int start, out int length)
    {
        start = pos;
        length = 0;
        if (pos > s.Length) return false;
        var i = s[pos..].IndexOf(',');
        if (i < 0)
        {
            length = s.Length - pos;
            pos = s.Length + 1;
        }
        else
        {
            length = i;
            pos += i + 1;
        }
        return true;
    }
}
