namespace Orvex;

/// <summary>
/// The news panel: each time it is shown it fetches the maker's blog feed and shows the five newest posts as
/// picture tiles, one after the other as their pictures arrive; hiding it drops them. Main thread only.
/// </summary>
public sealed class LatestNews : Component
{
    public const string FEED_PATH = "/blog-feed.xml";
    public const int MAX_TILES = 5;

    public const string VIDEO_DOMAIN = "youtube.com";
    public const string VIDEO_SHORT_DOMAIN = "youtu.be";
    public const string THUMBNAIL_HOST = "img.youtube.com";

    /// <summary>The maker's web site (a base address, or a host for HTTPS); null takes the settings' NewsServer.</summary>
    public string? newsServer;

    /// <summary>
    /// Picture links are fetched over HTTPS. Sample content served on loopback has no certificate, so its scene
    /// turns this off.
    /// </summary>
    public bool securePictureLinks = true;

    public TimeSpan timeout = TimeSpan.FromSeconds(20);

    /// <summary>Busy indicator, shown until the first tile is complete.</summary>
    public readonly ImageView fetching = new("newsFetching") { Visible = false };

    /// <summary>Inactive tile template; tiles go under its parent (the element parent). Set by the scene.</summary>
    public SceneObject tileTemplate = null!;

    /// <summary>Columns of the news grid, set by the layout: 1 in narrow layouts, 2 in wide ones.</summary>
    public int sizerColumns = 2;

    /// <summary>Shown instead of the tiles when the feed could not be fetched.</summary>
    public readonly FetchFailure failure = new("news", "newsfailed");

    public readonly HintAnimation rotateAnim = new("newsRotateHint");
    public readonly List<NewsTile> elements = [];

    public SceneObject elementParent => tileTemplate.Parent ?? SceneObject;

    public string FeedUrl => ServerAddress.Https(newsServer ?? AppSettings.Of(Host).NewsServer, FEED_PATH);

    private PageLoading loading = null!;

    protected internal override void Awake()
    {
        loading = new PageLoading(this, fetching, failure);
        failure.retryButton.Click += Load;
    }

    protected internal override void OnEnable()
    {
        failure.Attach(Host);
        Load();
    }

    /// <summary>True while the content is being fetched and laid out.</summary>
    public bool IsLoading => loading.IsLoading;

    /// <summary>Drops what is shown and fetches it again.</summary>
    private void Load()
    {
        RemoveTiles();
        loading.Start(FeedSteps);
    }

    protected internal override void OnDisable()
    {
        loading.Stop();
        failure.Detach();
        failure.Hide();
        Log.Info("latest news clear");
        RemoveTiles();
    }

    /// <summary>
    /// The address to download for a picture link: a video link becomes its thumbnail, any other link is fetched
    /// over HTTPS; a link that cannot be read as an address is returned unchanged.
    /// </summary>
    public static string GetUrl(string rawUrl)
    {
        rawUrl ??= "";
        if (!IsVideoLink(rawUrl))
            return rawUrl.Replace("http://", "https://", StringComparison.Ordinal);
        if (!Uri.TryCreate(rawUrl, UriKind.Absolute, out var uri)) return rawUrl;
        var id = QueryValue(uri.Query, "v") ?? LastSegment(uri);
        if (string.IsNullOrEmpty(id)) return rawUrl;
        return "https://" + THUMBNAIL_HOST + "/vi/" + Uri.EscapeDataString(id) + "/hqdefault.jpg";
    }

    private string PictureAddress(string rawUrl) => securePictureLinks || IsVideoLink(rawUrl) ? GetUrl(rawUrl) : rawUrl;

    private static bool IsVideoLink(string url) =>
        url.Contains(VIDEO_DOMAIN, StringComparison.OrdinalIgnoreCase) || url.Contains(VIDEO_SHORT_DOMAIN, StringComparison.OrdinalIgnoreCase);

    private IEnumerable<Wait?> FeedSteps(CancellationToken ct)
    {
        var feedFetch = new TimedFetch(Clock, FeedUrl, HttpFetch.MAX_BYTES, timeout, ct);
        yield return feedFetch.Wait;
        var answer = feedFetch.Result;
        if (!answer.Ok)
        {
            Log.Error("News feed download failed: " + answer.Error);
            failure.Show(answer.Error);
            yield break;
        }
        var parsing = Task.Run(() => NewsFeed.Parse(answer.Body, MAX_TILES), ct);
        yield return Wait.ForTask(parsing);
        if (!parsing.IsCompletedSuccessfully)
        {
            failure.Show(parsing.Exception?.GetBaseException().Message ?? "the feed was not read");
            yield break;
        }
        var feed = parsing.Result;
        // A feed with nothing readable in it is as good as none; one with posts shows them up to its fault.
        if (feed.Items.Count == 0 && feed.Error != null) failure.Show(feed.Error);

        foreach (var item in feed.Items)
        {
            var tile = elementParent.CreateChild("NewsTile").AddComponent(new NewsTile());
            elements.Add(tile);
            tile.title.Text = item.Title;
            var url = PictureAddress(item.PictureUrl);
            Log.Info("Downloading image " + LogText.Of(url));
            var pictureFetch = new TimedFetch(Clock, url, HttpFetch.MAX_BYTES, timeout, ct);
            yield return pictureFetch.Wait;
            var picture = pictureFetch.Result;
            if (picture.Ok) tile.picture.PictureBytes = picture.Body;
            else Log.Error("News picture download failed: " + picture.Error);
            tile.link = item.Link;
            fetching.Visible = false;
        }
        if (feed.Error != null)
        {
            Log.Error("News feed not read to the end: " + feed.Error);
            yield break;
        }
        if (sizerColumns == 1) rotateAnim.Play();
    }

    private void RemoveTiles()
    {
        elements.Clear();
        foreach (var child in elementParent.Children.ToArray())
            if (child != tileTemplate && child.ActiveSelf) child.Destroy();
    }

    private static string? QueryValue(string query, string name)
    {
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            if (key == name) return eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }

    private static string LastSegment(Uri uri)
    {
        var path = uri.AbsolutePath.TrimEnd('/');
        var slash = path.LastIndexOf('/');
        return Uri.UnescapeDataString(slash < 0 ? path : path[(slash + 1)..]);
    }
}
