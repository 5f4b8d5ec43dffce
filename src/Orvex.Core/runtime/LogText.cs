using System.Globalization;
using System.Text;

namespace Orvex;

/// <summary>
/// Text from the network made safe for one log line: control characters are shown escaped (<c>\n</c>, <c>\r</c>,
/// <c>\t</c>, <c>\x00</c>…), so a peer can neither forge lines nor make the log a binary file, and the text is cut at
/// <paramref name="max"/> characters with the length it had.
/// </summary>
public static class LogText
{
    public const int MAX = 200;

    public static string Of(string? text, int max = MAX)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > max;
        var shown = cut ? text.AsSpan(0, max) : text.AsSpan();
        if (!cut && !NeedsEscape(shown)) return text;
        var b = new StringBuilder(shown.Length + 16);
        for (var i = 0; i < shown.Length; i++)
        {
            var c = shown[i];
            if (char.IsHighSurrogate(c) && i + 1 < shown.Length && char.IsLowSurrogate(shown[i + 1]))
            {
                b.Append(c).Append(shown[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\\': b.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
                        b.Append(c <= 0xFF ? "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        if (cut) b.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return b.ToString();
    }

    private static bool NeedsEscape(ReadOnlySpan<char> s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (c == '\\' || char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') return true;
        }
        return false;
    }
}
