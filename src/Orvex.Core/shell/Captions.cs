using System.Globalization;

namespace Orvex;

/// <summary>
/// The texts a component shows as its own captions (button labels, status lines), in the chosen language and kept
/// in it: a component applies them through <see cref="Follow"/>, which applies them again after every change of
/// language. Messages already on screen are not captions; they keep the language they were made in.
/// </summary>
public static class Captions
{
    /// <summary>The table's text of <paramref name="key"/>; <paramref name="english"/> where no table has it, as a caption is never a bare key.</summary>
    public static string Of(string key, string english) => LocaleDropdown.TryGetString(key, out var text) ? text : english;

    /// <summary>As above, with the table's placeholders filled in.</summary>
    public static string Of(string key, string english, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Of(key, english), args);

    /// <summary>Runs <paramref name="apply"/> now and after every change of language until the handle is disposed.</summary>
    public static IDisposable Follow(Host host, Action apply)
    {
        apply();
        var locale = host.Single<LocaleDropdown>();
        if (locale == null) return Unhook.None;
        locale.LocaleChanged += apply;
        return new Unhook(() => locale.LocaleChanged -= apply);
    }

    private sealed class Unhook(Action? undo) : IDisposable
    {
        public static readonly Unhook None = new(null);

        private Action? undo = undo;

        public void Dispose() => Interlocked.Exchange(ref undo, null)?.Invoke();
    }
}
