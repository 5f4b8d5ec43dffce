using System.Globalization;

namespace Orvex;

/// <summary>
/// Texts of the extra features: the chosen string table's entry when it has the key, otherwise the English text
/// given here. Unlike <see cref="LocaleDropdown.GetString"/> a missing key is not an error: these keys join the
/// string tables later, and until then the English text stands.
/// </summary>
public static class ExtrasText
{
    public static string Get(string key, string english) => Captions.Of(key, english);

    /// <summary>
    /// The culture of the language shown, for dates and times a user reads; the invariant one for a table whose
    /// code names no culture (the test tables).
    /// </summary>
    public static CultureInfo Culture
    {
        get
        {
            if (CurrentTable is not { Code: var code } || code.Length == 0) return CultureInfo.GetCultureInfo("en");
            try
            {
                return CultureInfo.GetCultureInfo(code, predefinedOnly: true);
            }
            catch (CultureNotFoundException)
            {
                return CultureInfo.InvariantCulture;
            }
        }
    }

    /// <summary>The table <see cref="Get"/> reads; labels compare it to notice a change of language.</summary>
    public static StringTable? CurrentTable => Host.Current?.Single<LocaleDropdown>()?.CurrentTable;
}
