namespace Orvex.Tests.online;

public sealed class OnlineSceneTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Each_panel_is_a_closed_page_named_after_it_and_the_update_check_sits_with_the_session()
    {
        var online = OnlineScene.AddTo(f.Scene, "updates.example", "www.example");
        foreach (var (name, component) in new (string, Component)[] { ("LatestNews", online.News), ("Roadmap", online.Roadmap), ("Socials", online.Socials) })
        {
            var page = f.Scene.Pages.Find(name);
            Assert.Same(page, component.SceneObject);
            Assert.False(page!.ActiveSelf);
        }
        Assert.Same(f.Session.SceneObject, online.Updates.SceneObject);
        Assert.Equal("http://updates.example/update_o2/raspberry/latest", online.Updates.UPDATE_URL_ORV2);
        Assert.Equal("https://www.example/blog-feed.xml", online.News.FeedUrl);
        Assert.Equal("http://www.example/vadevover/roadmap.php", online.Roadmap.RoadmapUrl);
    }

    [Fact]
    public void Without_explicit_servers_the_settings_are_read_when_the_address_is_needed()
    {
        var online = OnlineScene.AddTo(f.Scene);
        Assert.Equal(AppSettings.Default.UpdateServer + "/update/latest", online.Updates.UPDATE_URL_ORV1);
        f.Host.SetService(AppSettings.Default with { UpdateServer = "http://127.0.0.1:9", NewsServer = "https://news.example/" });
        Assert.Equal("http://127.0.0.1:9/update/latest", online.Updates.UPDATE_URL_ORV1);
        Assert.Equal("https://news.example/blog-feed.xml", online.News.FeedUrl);
        Assert.Equal("https://news.example/vadevover/roadmap.php", online.Roadmap.RoadmapUrl);
        Assert.Equal("https://news.example/vadevover/windows/VERSION", online.WinUpdate.VERSION_URL);
    }

    [Fact]
    public void The_socials_captions_follow_the_language_while_the_page_is_open()
    {
        var online = OnlineScene.AddTo(f.Scene, newsServer: "www.example");
        Assert.Equal(["Website", "Blog"], online.Socials.links.Select(l => l.Button.Label));
        f.Scene.MainScreen.SetActive(true);
        f.Scene.Navigation.OpenPage(nameof(Socials));
        Assert.True(online.Socials.IsActiveAndEnabled);
        var locale = f.Host.Single<LocaleDropdown>()!;
        locale.LocaleSelected(locale._localizedStringTable.ToList().FindIndex(t => t.Name.Contains("(de)", StringComparison.Ordinal)));
        Assert.Equal(["Webseite", "Blog"], online.Socials.links.Select(l => l.Button.Label));
    }

    [Fact]
    public void A_socials_button_opens_its_link()
    {
        var online = OnlineScene.AddTo(f.Scene, newsServer: "www.example");
        online.Socials.links[0].Button.Press();
        Assert.Equal(["open https://www.example/"], f.Shell.Calls);
    }
}
