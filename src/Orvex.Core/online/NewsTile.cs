namespace Orvex;

/// <summary>One news tile: the post's title over its picture; a tap opens the post in the system browser.</summary>
public sealed class NewsTile : Component
{
    public readonly TextLabel title = new("newsTitle");
    public readonly ImageView picture = new("newsPicture");
    public readonly Button button = new("newsOpen");

    /// <summary>The post's address; empty until the picture has arrived.</summary>
    public string link = "";

    protected internal override void Awake() => button.Click += Open;

    public void Open()
    {
        if (link.Length == 0) return;
        // The address comes from the feed: only web pages are handed to the system, never files or other schemes.
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("News link not opened, it is no web address: " + LogText.Of(link));
            return;
        }
        Host.Single<ISystemShell>()?.OpenUrl(uri.AbsoluteUri);
    }
}
