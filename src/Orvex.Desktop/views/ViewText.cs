namespace Orvex.Desktop.Views;

/// <summary>
/// The captions the views add around the controls, in the chosen language where the string tables have
/// them and in English until they do. Unlike <see cref="LocaleDropdown.GetString"/> a missing key is not an error
/// here: the English text is a complete caption.
/// </summary>
public static class ViewText
{
    public static string Get(Host host, string key, string english) =>
        host.Single<LocaleDropdown>()?.CurrentTable is { } table && table.Strings.TryGetValue(key, out var text) ? text : english;
}
