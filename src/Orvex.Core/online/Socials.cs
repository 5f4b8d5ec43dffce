namespace Orvex;

/// <summary>Buttons that open the maker's pages (site, videos, community) in the system browser.</summary>
public sealed class Socials : Component
{
    public readonly List<(Button Button, string Url)> links = [];

    public Button AddLink(string name, string label, string url)
    {
        var button = new Button(name, label);
        button.Click += () => OpenURL(url);
        links.Add((button, url));
        return button;
    }

    public void OpenURL(string url) => Host.Single<ISystemShell>()?.OpenUrl(url);
}
