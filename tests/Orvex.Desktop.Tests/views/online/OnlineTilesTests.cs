using System.Net;
using System.Net.Sockets;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.Online;
using Orvex.Tests;

namespace Orvex.Desktop.Tests.views.online;

[Collection(WindowCollection.Name)]
public sealed class OnlineTilesTests(GameThread window)
{
    [SkippableFact]
    public void News_tiles_show_their_pictures_and_titles_and_a_tap_opens_the_post() => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var news = OnlineSamples.News(host);
        using var view = new LatestNewsView(news, window.Context(host));
        using var screen = new Screen(window, view.Root);

        Assert.Equal(LatestNews.MAX_TILES, view.TileWidgets.Count);
        foreach (var tile in view.TileWidgets)
        {
            var picture = LatestNewsView.PictureOf(tile)!;
            Assert.Equal((320, 180), (picture.Texture!.Width, picture.Texture.Height));
            Assert.True(picture.Visible);
        }
        Assert.Equal("Orvex news #8", news.elements[0].title.Text);

        screen.Click(view.TileWidgets[1]);
        Assert.Contains("Sample scene: would open https://example.com/blog/post-7", log.Infos);
        Assert.Empty(log.Errors);
    });

    [SkippableFact]
    public void Hiding_the_news_drops_the_tiles_and_their_pictures_and_showing_it_again_fetches_them_anew() => window.Run(() =>
    {
        using var host = new Host();
        var news = OnlineSamples.News(host);
        using var view = new LatestNewsView(news, window.Context(host));
        var first = LatestNewsView.PictureOf(view.TileWidgets[0])!.Texture!;

        news.SceneObject.SetActive(false);
        host.Frame(1.0 / 30);
        Assert.Empty(view.TileWidgets);
        Assert.True(first.IsDisposed);

        news.SceneObject.SetActive(true);
        Assert.True(Pump.Until(host, () => !news.IsLoading, 15));
        Assert.Equal(LatestNews.MAX_TILES, view.TileWidgets.Count);
    });

    [SkippableFact]
    public void In_one_column_the_more_below_hint_shows_after_the_last_tile_and_then_goes() => window.Run(() =>
    {
        using var host = new Host();
        var news = OnlineSamples.News(host);
        using var view = new LatestNewsView(news, window.Context(host, Arrangement.Portrait));
        Assert.Equal(1, news.sizerColumns);
        Assert.False(view.HintShown);

        // The panel plays its hint when it has fetched in one column, which the view has now set.
        news.SceneObject.SetActive(false);
        news.SceneObject.SetActive(true);
        Assert.True(Pump.Until(host, () => !news.IsLoading, 15));
        Assert.True(view.HintShown);
        host.RunFor(LatestNewsView.HintSeconds + 0.1);
        Assert.False(view.HintShown);
    });

    [SkippableFact]
    public void Plug_in_tiles_take_their_pictures_size_and_one_that_does_not_decode_still_launches() => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var engine = new SampleGameEngine(plugins: 3);
        engine.Pictures[1] = [1, 2, 3, 4, 5];
        var manager = OnlineSamples.GameEngine(host, engine);
        using var view = new GameEngineView(manager, window.Context(host));
        using var screen = new Screen(window, view.Root);
        host.Frame(1.0 / 30);
        screen.Frame();

        var pictures = view.TileWidgets.Select(LatestNewsView.PictureOf).ToArray();
        Assert.Equal(3, pictures.Length);
        Assert.Equal((PluginTile.DEFAULT_WIDTH * 2, PluginTile.DEFAULT_HEIGHT * 2), (pictures[0]!.Texture!.Width, pictures[0]!.Texture!.Height));
        Assert.Equal(PluginTile.DEFAULT_WIDTH * 2, pictures[0]!.ActualBounds.Width);
        Assert.Null(pictures[1]!.Texture);
        Assert.False(pictures[1]!.Visible);
        Assert.True(view.TileWidgets[1].ActualBounds.Width >= PluginTile.DEFAULT_WIDTH);

        screen.Click(view.TileWidgets[1]);
        Assert.True(Pump.Until(host, () => engine.Launches.Count > 0, 15));
        Assert.Equal([1], engine.Launches);
        Assert.Equal(["Picture of 5 bytes not shown: it is no PNG or JPEG with a readable size"], log.Errors);
    });

    [SkippableFact]
    public void A_picture_claiming_a_size_too_large_to_decode_is_never_decoded() => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var engine = new SampleGameEngine(plugins: 2);
        engine.Pictures[0] = PictureGateTests.Claiming(engine.Pictures[0], 60000, 60000);
        var manager = OnlineSamples.GameEngine(host, engine);
        using var view = new GameEngineView(manager, window.Context(host));
        host.RunFrames(3);

        var pictures = view.TileWidgets.Select(LatestNewsView.PictureOf).ToArray();
        Assert.Null(pictures[0]!.Texture);
        Assert.NotNull(pictures[1]!.Texture);
        Assert.Equal(["Picture of " + engine.Pictures[0].Length + " bytes not shown: it claims 60000 × 60000 pixels, more than 4096 a side"],
            log.Errors);
    });

    [SkippableFact]
    public void Roadmap_rows_are_as_tall_as_their_size_while_they_grow_and_shrink() => window.Run(() =>
    {
        using var host = new Host();
        var roadmap = OnlineSamples.Roadmap(host);
        using var view = new RoadmapView(roadmap, window.Context(host));
        using var screen = new Screen(window, view.Root);
        var rows = view.RowWidgets;
        Assert.Equal(SampleContentServer.RoadmapRecords.Length, rows.Count);

        // The scene has started to expand the first row; half-way it stands between the two heights.
        host.RunFor(0.5);
        Assert.InRange(rows[0].Height!.Value, 49, 239);
        host.RunFor(0.6);
        Assert.Equal([240, 48, 48], rows.Select(r => r.Height!.Value));

        screen.Frame();
        screen.Click(rows[0], 0.5f, 0.9f);
        screen.Click(rows[2]);
        host.RunFor(1.1);
        Assert.Equal([48, 48, 240], rows.Select(r => r.Height!.Value));
        Assert.Equal(roadmap.elements.Select(e => (int)e.Size.Y), rows.Select(r => r.Height!.Value));
    });
}

[Collection(WindowCollection.Name)]
public sealed class OnlineViewsTests(GameThread window)
{
    [SkippableFact]
    public void Every_online_page_of_the_application_gets_its_view_and_a_menu_entry() => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var scene = AppScene.Build(host, new SceneOptions
        {
            TcpChannel = SampleLinks.Recordings("").Attach,
            UdpChannel = port => new FakeUdpChannel(port),
            Shell = new FakeSystemShell(),
            Setup = new SetupOptions
            {
                Settings = AppSettings.Loopback,
                DiscoverySocket = () => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)),
                Wifi = new FakeWifiWrapper(),
            },
        });
        using var shell = new Shell(window.Context(host));
        var views = OnlineViews.AddTo(shell, scene, window.Context(host));
        try
        {
            var entries = OnlineViews.MenuEntries(scene);
            Assert.Equal(["TelemetryManager", "LatestNews", "Roadmap", "Socials", "GameEngineManager"], entries.Select(e => e.Page));
            Assert.Equal(["Telemetry", "Latest news", "Roadmap", "Socials", "Game engine"], entries.Select(e => e.Title));
            // The update check's failure shows over the pages, where its offer to update appears.
            Assert.Equal([typeof(UpdateFailureView)], views.Select(v => v.GetType()));
            var pages = entries.Select(e => scene.Pages.Find(e.Page)!).ToArray();

            scene.MainScreen.SetActive(true);
            scene.Navigation.OpenPage("Roadmap");
            host.Frame(1.0 / 30);
            // Only the opened page's view is made.
            Assert.Equal([false, false, true, false, false], pages.Select(shell.PageViewMade));
            var pageViews = pages.Select(shell.PageView).ToArray();
            Assert.Equal([typeof(TelemetryView), typeof(LatestNewsView), typeof(RoadmapView), typeof(SocialsView), typeof(GameEngineView)],
                pageViews.Select(v => v.GetType()));
            // A page shows through its place in the shell, the failure overlay by itself (no check has failed).
            var shown = pageViews.Concat(views).Select(v => v.Root.Parent!.Visible && v.Root.Visible).ToArray();
            Assert.Equal([false, false, true, false, false, false], shown);
        }
        finally
        {
            foreach (var v in views) v.Dispose();
            host.Quit();
        }
    });
}
