namespace Orvex;

/// <summary>
/// Keeps a component's own captions in the chosen language: <see cref="Attach"/> fetches them now and again after
/// every change of language, until <see cref="Detach"/>. Main thread only.
/// </summary>
internal sealed class LocaleHook(Action relabel)
{
    private LocaleDropdown? locale;

    public void Attach(Host host)
    {
        Detach();
        locale = host.Single<LocaleDropdown>();
        if (locale != null) locale.LocaleChanged += relabel;
        relabel();
    }

    public void Detach()
    {
        if (locale != null) locale.LocaleChanged -= relabel;
        locale = null;
    }
}
