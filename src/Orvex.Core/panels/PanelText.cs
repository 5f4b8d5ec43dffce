namespace Orvex;

/// <summary>
/// The captions the panels' own controls carry (button labels, choice entries, status lines), fetched from the
/// string tables and fetched again after every change of language, so an open panel never shows the old one.
/// </summary>
public static class PanelText
{
    /// <summary>
    /// Runs <paramref name="apply"/> now and after every change of language while <paramref name="owner"/> lives.
    /// Call it once, from the owner's <see cref="Component.Awake"/>.
    /// </summary>
    public static void Follow(Component owner, Action apply)
    {
        IDisposable? hook = null;
        hook = Captions.Follow(owner.Host, () =>
        {
            if (owner.Destroyed) hook?.Dispose();
            else apply();
        });
    }

    /// <summary>The table's text of <paramref name="key"/> with <paramref name="values"/> put into its placeholders.</summary>
    public static string Format(string key, params object?[] values)
    {
        var format = LocaleDropdown.GetString(key);
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
