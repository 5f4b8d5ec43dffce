namespace Orvex;

/// <summary>Buttons that open the maker's pages (site, videos, community) in the system browser.</summary>
public sealed class Socials : Component
{
    public readonly List<(Button Button, string Url)> links = [];

    private readonly List<(Button Button, string Key, string English)> captions = [];
    private readonly LocaleHook locale;

    public Socials() => locale = new LocaleHook(Relabel);

    /// <summary>A button captioned with the table's text of <paramref name="captionKey"/> that opens <paramref name="url"/>.</summary>
    public Button AddLink(string name, string captionKey, string english, string url)
    {
        var button = new Button(name, Captions.Of(captionKey, english));
        button.Click += () => OpenURL(url);
        links.Add((button, url));
        captions.Add((button, captionKey, english));
        return button;
    }

    protected internal override void OnEnable() => locale.Attach(Host);

    protected internal override void OnDisable() => locale.Detach();

    public void OpenURL(string url) => Host.Single<ISystemShell>()?.OpenUrl(url);

    private void Relabel()
    {
        foreach (var (button, key, english) in captions) button.Label = Captions.Of(key, english);
    }
}
