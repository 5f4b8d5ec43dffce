using Myra.Graphics2D.UI;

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

    /// <summary>
    /// Gives <paramref name="apply"/> the caption now and again after every change of language, until the returned
    /// handle is disposed (a view owns it: <c>Own(ViewText.Live(...))</c>).
    /// </summary>
    public static IDisposable Live(Host host, string key, string english, Action<string> apply) =>
        Live(host, () => Get(host, key, english), apply);

    /// <summary>As above for a caption made of several texts: <paramref name="text"/> is asked again after every change.</summary>
    public static IDisposable Live(Host host, Func<string> text, Action<string> apply) => Captions.Follow(host, () => apply(text()));

    /// <summary>A label whose text follows the language.</summary>
    public static IDisposable Live(Host host, Label label, string key, string english) => Live(host, key, english, t => label.Text = t);
}
