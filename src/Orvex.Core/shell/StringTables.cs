using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvex;

/// <summary>One locale's texts by lower-case key.</summary>
public sealed record StringTable(string Code, string Name, IReadOnlyDictionary<string, string> Strings);

/// <summary>The locales a host offers in place of the shipped ones: a test registers one as a service before the scene is built.</summary>
public sealed record OfferedLocales(IReadOnlyList<StringTable> Tables);

/// <summary>The string tables the application ships, one per locale, English first.</summary>
public static partial class StringTables
{
    public const string MarkerOpen = "⟦";
    public const string MarkerClose = "⟧";

    private static readonly Lazy<IReadOnlyList<StringTable>> shipped = new(LoadShipped);
    private static readonly Lazy<StringTable> pseudo = new(() => PseudoOf(Shipped[0]));

    public static IReadOnlyList<StringTable> Shipped => shipped.Value;

    /// <summary>
    /// A locale never offered to users: English with every text between <see cref="MarkerOpen"/> and
    /// <see cref="MarkerClose"/>, letters accented and about 40 % longer, so a word that bypasses the tables and a
    /// caption with no room for a longer language both show on screen.
    /// </summary>
    public static StringTable Pseudo => pseudo.Value;

    /// <summary>The tables <paramref name="host"/> offers: its <see cref="OfferedLocales"/> if it has one, else the shipped ones.</summary>
    public static IReadOnlyList<StringTable> OfferedBy(Host host) => host.Single<OfferedLocales>()?.Tables ?? Shipped;

    public static StringTable PseudoOf(StringTable english) =>
        new("qps", "Pseudo (qps)", english.Strings.ToDictionary(p => p.Key, p => Pseudolocalise(p.Value), StringComparer.Ordinal));

    // Placeholders ("{0}", "{1:F1}") and the label markup ("<color=…>", "</size>", "<b>") are kept as written.
    [GeneratedRegex(@"\{[0-9]+(?:[,:][^}]*)?\}|</?(?:color|size|b)(?:=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Verbatim();

    private const string Plain = "abcdeghiklnorstuyzABCDEGHIKLNORSTUYZ";
    private const string Accented = "åƀçđéĝĥîķĺñöŕšţüýžÅƁÇĐÉĜĤÎĶĹÑÖŔŠŢÜÝŽ";
    private const string Padding = "ŀöŕéɱ îƥšüɱ đöĺöŕ šîţ åɱéţ";

    public static string Pseudolocalise(string text)
    {
        if (text.Length == 0) return text;
        var result = new StringBuilder(MarkerOpen, text.Length * 2);
        var letters = 0;
        var at = 0;
        foreach (Match m in Verbatim().Matches(text))
        {
            letters += Accent(text, at, m.Index, result);
            result.Append(m.Value);
            at = m.Index + m.Length;
        }
        letters += Accent(text, at, text.Length, result);
        var pad = (letters * 2 + 4) / 5;
        if (pad > 0) result.Append(' ');
        for (var i = 0; i < pad; i++) result.Append(Padding[i % Padding.Length]);
        return result.Append(MarkerClose).ToString();
    }

    private static int Accent(string text, int from, int to, StringBuilder into)
    {
        for (var i = from; i < to; i++)
        {
            var k = Plain.IndexOf(text[i], StringComparison.Ordinal);
            into.Append(k < 0 ? text[i] : Accented[k]);
        }
        return to - from;
    }

    private static IReadOnlyList<StringTable> LoadShipped()
    {
        var assembly = typeof(StringTables).Assembly;
        var tables = new List<StringTable>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("strings.", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            tables.Add(Parse(resource["strings.".Length..^".json".Length], stream));
        }
        // English is the locale the application selects before a saved choice is applied.
        return tables.OrderBy(t => t.Code == "en" ? 0 : 1).ThenBy(t => t.Code, StringComparer.Ordinal).ToArray();
    }

    public static StringTable Parse(string code, Stream json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("strings").EnumerateObject()) strings[p.Name.ToLowerInvariant()] = p.Value.GetString() ?? "";
        return new StringTable(code, root.GetProperty("name").GetString() ?? code, strings);
    }
}
