using System.Text;

namespace Orvex.Simulator;

/// <summary>Cleaning of texts that come from the network and are later written into messages of our own.</summary>
internal static class DeviceText
{
    /// <summary>
    /// Printable ASCII only, without the field separator ";" and without the brackets of the UDP texts, trimmed and
    /// cut to <paramref name="max"/> characters: a name must never break the answers it is written into.
    /// </summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text)
        {
            if (c < 0x20 || c > 0x7E || c is ';' or '[' or ']') continue;
            sb.Append(c);
            if (sb.Length >= max * 2) break;
        }
        var s = sb.ToString().Trim();
        return s.Length > max ? s[..max].TrimEnd() : s;
    }

    public static string Clean(ReadOnlySpan<byte> ascii, int max) =>
        Clean(Encoding.ASCII.GetString(ascii.Length > max * 4 ? ascii[..(max * 4)] : ascii), max);

    /// <summary>The text of a fixed-width name field: up to the first zero byte.</summary>
    public static string FromNameField(ReadOnlySpan<byte> field)
    {
        var end = field.IndexOf((byte)0);
        return Clean(end < 0 ? field : field[..end], Commands.NAME_FIELD_LENGTH);
    }
}
