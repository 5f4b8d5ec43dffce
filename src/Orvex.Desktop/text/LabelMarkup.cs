using System.Globalization;
using System.Text;

namespace Orvex.Desktop.Text;

/// <summary>
/// Translates the rich text that labels carry (<c>&lt;color=red&gt;…&lt;/color&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>,
/// <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;size=N&gt;…&lt;/size&gt;</c>, <c>&lt;b&gt;…&lt;/b&gt;</c>) into Myra's label commands
/// (<c>/c[#RRGGBB]</c>, <c>/cd</c>, <c>/f[bold,18]</c>, <c>/fd</c>, <c>/v[4]</c>, <c>/vd</c>, <c>/n</c>, <c>//</c>). Pure; any thread.
/// </summary>
/// <remarks>
/// Each tag kind keeps its own stack, so closers that come out of order still close their own kind, and a closer
/// with nothing open is dropped. Anything that is not a well-formed known tag (a stray "&lt;", "&lt;3", an unknown
/// tag, a colour that does not parse) is shown as written. Every "/" of the text is doubled so user text never
/// turns into a command.
/// </remarks>
public static class LabelMarkup
{
    /// <summary>Smallest and largest font size a <c>&lt;size&gt;</c> tag may ask for: the texts were sized for another
    /// screen, and a tiny or huge absolute size would be unreadable or break the layout here.</summary>
    public const int MinSize = 11;
    public const int MaxSize = 96;

    /// <summary>Share of a font size above the baseline (DejaVu Sans at FontStashSharp's pixel-height scale); text of
    /// another size is shifted by the difference so all sizes on a line share one baseline instead of one top.</summary>
    public const double AscentShare = 0.8;

    private static readonly System.Buffers.SearchValues<char> MarkupStarts = System.Buffers.SearchValues.Create("</\r\n");

    private const string Regular = "regular";
    private const string Bold = "bold";

    // Names the texts use, with the values the scene's text renderer gives them (not XNA's: its "green" is dark).
    private static readonly Dictionary<string, string> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "#000000", ["white"] = "#FFFFFF", ["red"] = "#FF0000", ["green"] = "#00FF00",
        ["blue"] = "#0000FF", ["yellow"] = "#FFFF00", ["orange"] = "#FF8000", ["purple"] = "#A020F0",
        ["cyan"] = "#00FFFF", ["aqua"] = "#00FFFF", ["magenta"] = "#FF00FF", ["fuchsia"] = "#FF00FF",
        ["grey"] = "#808080", ["gray"] = "#808080", ["silver"] = "#C0C0C0", ["lime"] = "#00FF00",
        ["brown"] = "#A52A2A", ["maroon"] = "#800000", ["navy"] = "#000080", ["olive"] = "#808000",
        ["teal"] = "#008080", ["darkblue"] = "#0000A0", ["lightblue"] = "#ADD8E6",
    };

    /// <summary>The font command parameter for a style and size; <see cref="ParseFont"/> reads it back.</summary>
    public static string FontParameter(bool bold, int size) =>
        (bold ? Bold : Regular) + "," + size.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a <see cref="FontParameter"/>; false for anything else.</summary>
    public static bool ParseFont(string parameter, out bool bold, out int size)
    {
        bold = false;
        size = 0;
        var comma = parameter.IndexOf(',');
        if (comma < 0) return false;
        var style = parameter[..comma].Trim();
        if (!int.TryParse(parameter[(comma + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size)) return false;
        if (style.Equals(Bold, StringComparison.OrdinalIgnoreCase)) bold = true;
        else if (!style.Equals(Regular, StringComparison.OrdinalIgnoreCase)) return false;
        return size > 0;
    }

    /// <summary>Myra label text for <paramref name="text"/>; <paramref name="baseSize"/> is the label's own font size.</summary>
    public static string ToMyra(string? text, int baseSize)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Most texts (every figure of the feedback, many times a second) hold nothing to translate.
        if (text.AsSpan().IndexOfAny(MarkupStarts) < 0) return text;
        var state = new Translation(baseSize);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && state.TryTag(text, ref i)) continue;
            switch (c)
            {
                case '/':
                    state.Out.Append("//");
                    break;
                case '\r':
                    state.Out.Append("/n");
                    if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                    break;
                case '\n':
                    state.Out.Append("/n");
                    break;
                default:
                    state.Out.Append(c);
                    break;
            }
            i++;
        }
        return state.Out.ToString();
    }

    private sealed class Translation(int baseSize)
    {
        private readonly Stack<string> colors = new();
        private readonly Stack<int> sizes = new();
        private int boldDepth;
        private int offset;

        public StringBuilder Out { get; } = new();

        private int CurrentSize => sizes.Count > 0 ? sizes.Peek() : baseSize;

        /// <summary>Reads a tag at <paramref name="i"/>; on success emits its commands and moves past it.</summary>
        public bool TryTag(string text, ref int i)
        {
            var end = text.IndexOf('>', i + 1);
            if (end < 0) return false;
            var body = text.Substring(i + 1, end - i - 1);
            if (body.Length == 0 || body.Contains('<')) return false;
            if (!Apply(body)) return false;
            i = end + 1;
            return true;
        }

        private bool Apply(string body)
        {
            if (body[0] == '/') return Close(body[1..]);
            var eq = body.IndexOf('=');
            var name = eq < 0 ? body : body[..eq];
            var value = eq < 0 ? null : Unquote(body[(eq + 1)..]);
            switch (name.ToLowerInvariant())
            {
                case "b" when value == null:
                    var wasBold = boldDepth > 0;
                    boldDepth++;
                    if (!wasBold) EmitFont();
                    return true;
                case "color" when value != null:
                    var hex = ParseColor(value);
                    if (hex == null) return false;
                    colors.Push(hex);
                    Out.Append("/c[").Append(hex).Append(']');
                    return true;
                case "size" when value != null:
                    var size = ParseSize(value, CurrentSize);
                    if (size == null) return false;
                    sizes.Push(size.Value);
                    EmitFont();
                    return true;
                default:
                    return false;
            }
        }

        private bool Close(string name)
        {
            switch (name.ToLowerInvariant())
            {
                case "b":
                    if (boldDepth > 0 && --boldDepth == 0) EmitFont();
                    return true;
                case "color":
                    if (colors.Count == 0) return true;
                    colors.Pop();
                    Out.Append(colors.Count > 0 ? "/c[" + colors.Peek() + "]" : "/cd");
                    return true;
                case "size":
                    if (sizes.Count == 0) return true;
                    sizes.Pop();
                    EmitFont();
                    return true;
                default:
                    return false;
            }
        }

        private void EmitFont()
        {
            if (boldDepth == 0 && sizes.Count == 0) Out.Append("/fd");
            else Out.Append("/f[").Append(FontParameter(boldDepth > 0, CurrentSize)).Append(']');
            var wanted = (int)Math.Round(AscentShare * (baseSize - CurrentSize));
            if (wanted == offset) return;
            offset = wanted;
            if (offset == 0) Out.Append("/vd");
            else Out.Append("/v[").Append(offset.ToString(CultureInfo.InvariantCulture)).Append(']');
        }

        private static string Unquote(string v) =>
            v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

        /// <summary>"#RRGGBB" for opaque colours, "#RRGGBBAA" otherwise; null when the value is no colour.</summary>
        private static string? ParseColor(string value)
        {
            if (NamedColors.TryGetValue(value, out var named)) return named;
            if (value.Length < 2 || value[0] != '#') return null;
            var digits = value[1..];
            if (!digits.All(Uri.IsHexDigit)) return null;
            digits = digits.Length switch
            {
                3 or 4 => string.Concat(digits.Select(d => new string(d, 2))),
                6 or 8 => digits,
                _ => null!,
            };
            if (digits == null) return null;
            digits = digits.ToUpperInvariant();
            if (digits.Length == 8 && digits.EndsWith("FF", StringComparison.Ordinal)) digits = digits[..6];
            return "#" + digits;
        }

        /// <summary>Absolute ("12", "12px"), relative ("+4", "-2"), percent ("150%") or em ("1.5em") sizes.</summary>
        private int? ParseSize(string value, int current)
        {
            var v = value.Trim();
            double size;
            if (v.EndsWith('%'))
            {
                if (!TryNumber(v[..^1], out var pct)) return null;
                size = baseSize * pct / 100;
            }
            else if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryNumber(v[..^2], out var em)) return null;
                size = baseSize * em;
            }
            else
            {
                if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
                var relative = v.StartsWith('+') || v.StartsWith('-');
                if (!TryNumber(relative ? v[1..] : v, out var n)) return null;
                size = relative ? current + (v[0] == '-' ? -n : n) : n;
            }
            return Math.Clamp((int)Math.Round(size), MinSize, MaxSize);
        }

        private static bool TryNumber(string s, out double n) =>
            double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out n);
    }
}
