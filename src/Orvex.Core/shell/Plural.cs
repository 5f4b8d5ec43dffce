using System.Globalization;

namespace Orvex;

/// <summary>
/// Picks the form of a text that fits a count in the current language: the tables hold "<i>key</i>_one" and
/// "<i>key</i>_other", and "{0}" in the form chosen is replaced by the count. English and German share the rule
/// "one for exactly 1, other for everything else (0 too)".
/// </summary>
public static class Plural
{
    /// <summary>The form of <paramref name="key"/> for <paramref name="count"/>, count written in; English when the table lacks it.</summary>
    public static string Of(long count, string key, string englishOne, string englishOther)
    {
        var form = count == 1 ? "_one" : "_other";
        var table = Host.Current?.Single<LocaleDropdown>()?.CurrentTable;
        var text = table != null && table.Strings.TryGetValue(key + form, out var found) ? found : count == 1 ? englishOne : englishOther;
        return Format(text, count);
    }

    /// <summary>As above for keys every table holds: a missing one is logged as <see cref="LocaleDropdown.GetString"/> does.</summary>
    public static string Of(long count, string key) => Format(LocaleDropdown.GetString(key + (count == 1 ? "_one" : "_other")), count);

    private static string Format(string text, long count) => text.Replace("{0}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
