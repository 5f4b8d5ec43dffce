using System.Text.Json;

namespace Orvex;

/// <summary>One locale's texts by lower-case key.</summary>
public sealed record StringTable(string Code, string Name, IReadOnlyDictionary<string, string> Strings);

/// <summary>The string tables the application ships, one per locale, English first.</summary>
public static class StringTables
{
    private static readonly Lazy<IReadOnlyList<StringTable>> shipped = new(LoadShipped);

    public static IReadOnlyList<StringTable> Shipped => shipped.Value;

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
