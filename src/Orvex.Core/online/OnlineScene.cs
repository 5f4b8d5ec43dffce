namespace Orvex;

/// <summary>
/// Places the online-content components in the application's scene: the update check beside the session, the
/// desktop version, the push registration, and the news, roadmap and socials pages (inactive until opened).
/// </summary>
public sealed class OnlineScene
{
    private OnlineScene(UpdateManager updates, WinUpdate winUpdate, PushRegistration push, LatestNews news, Roadmap roadmap, Socials socials)
    {
        Updates = updates;
        WinUpdate = winUpdate;
        Push = push;
        News = news;
        Roadmap = roadmap;
        Socials = socials;
    }

    public UpdateManager Updates { get; }
    public WinUpdate WinUpdate { get; }
    public PushRegistration Push { get; }
    public LatestNews News { get; }
    public Roadmap Roadmap { get; }
    public Socials Socials { get; }

    /// <param name="updateServer">The update server; null: the settings' UpdateServer, read when a check runs.</param>
    /// <param name="newsServer">The web site and configuration server; null: the settings' NewsServer, read when a page opens.</param>
    /// <param name="pushClient">The platform's push client; none means the host's service, else no push messages.</param>
    public static OnlineScene AddTo(AppScene scene, string? updateServer = null, string? newsServer = null, IPushClient? pushClient = null)
    {
        var update = updateServer;
        var news = newsServer;

        var updates = scene.Session.SceneObject.AddComponent(new UpdateManager { updateServer = update });
        var winUpdate = scene.Host.CreateObject(nameof(Orvex.WinUpdate)).AddComponent(new WinUpdate { configServer = news });
        var push = scene.Host.CreateObject(nameof(PushRegistration)).AddComponent(new PushRegistration { pushClient = pushClient });

        var newsPage = scene.Pages.CreateChild(nameof(LatestNews), active: false);
        var tiles = newsPage.CreateChild("NewsTiles");
        var latest = newsPage.AddComponent(new LatestNews { newsServer = news, tileTemplate = tiles.CreateChild("NewsTileTemplate", active: false) });

        var roadmapPage = scene.Pages.CreateChild(nameof(Orvex.Roadmap), active: false);
        var rows = roadmapPage.CreateChild("RoadmapRows");
        var roadmap = roadmapPage.AddComponent(new Roadmap { newsServer = news, rowTemplate = rows.CreateChild("RoadmapRowTemplate", active: false) });

        var socials = scene.Pages.CreateChild(nameof(Orvex.Socials), active: false).AddComponent(new Socials());
        var site = news ?? AppSettings.Of(scene.Host).NewsServer;
        socials.AddLink("website", "socialswebsite", "Website", ServerAddress.Https(site, "/"));
        socials.AddLink("blog", "socialsblog", "Blog", ServerAddress.Https(site, "/blog"));

        return new OnlineScene(updates, winUpdate, push, latest, roadmap, socials);
    }
}
