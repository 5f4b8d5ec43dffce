using Orvex.Desktop.Views;
using Orvex.Desktop.Views.Panels;

namespace Orvex.Desktop.Tests.views.panels;

/// <summary>The panels join the application's shell as pages, each drawn by the view that takes it.</summary>
[Collection(WindowCollection.Name)]
public sealed class PanelViewsTests(GameThread window)
{
    /// <summary>The whole application scene, pointed at loopback only; no frame is run, so nothing starts talking.</summary>
    private static AppScene FullScene(Host host)
    {
        var settings = AppSettings.Loopback;
        host.SetService(settings);
        return AppScene.Build(host, new SceneOptions
        {
            TcpChannel = SampleLinks.Panel(DeviceType.ORV1).Attach,
            UdpChannel = port => new FakeUdpChannel(port),
            Shell = new FakeSystemShell(),
            Setup = new SetupOptions { Settings = settings },
            Panels = new PanelOptions { DatagramSender = _ => new NullPanelUdpSender() },
        });
    }

    [SkippableFact]
    public void Every_panel_page_gets_its_view_shown_while_the_page_is_open() => window.Run(() =>
    {
        using var host = new Host();
        var scene = FullScene(host);
        using var shell = new Shell(window.Context(host));
        var pagesBefore = shell.Pages.Widgets.Count;

        var shown = PanelViews.AddTo(shell, scene, window.Context(host));
        var panels = scene.Panels!;
        Assert.Equal(panels.WithPages, shown);
        Assert.Equal(pagesBefore + shown.Count, shell.Pages.Widgets.Count);
        // No view is made before its page opens: the first screen shows none of them.
        Assert.DoesNotContain(shown, p => shell.PageViewMade(p.SceneObject));

        var views = shown.Select(p => shell.PageView(p.SceneObject)).ToArray();
        Assert.Equal(panels.WithPages.Select(p => p.SceneObject.GetComponent<PanelPage>()!.Title),
            views.Cast<PanelView>().Select(v => v.Title));
        // Each view sits on its page's sheet, hidden until the page opens.
        Assert.All(views, v => Assert.False(v.Root.Parent!.Visible));
    });

    [Fact]
    public void Every_registered_panel_has_one_view_and_every_panel_view_a_registered_panel() =>
        Assert.Equal(PanelRegistry.All.Select(e => e.Type).OrderBy(t => t.Name), PanelViews.Shown.OrderBy(t => t.Name));
}
