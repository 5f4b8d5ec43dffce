using System.Net;
using System.Net.Sockets;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views;
using Orvex.Simulator;
using Orvex.Tests;

namespace Orvex.Desktop.Tests.views;

/// <summary>The whole window's view over the application's scene.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppViewTests(GameThread window)
{
    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void The_main_screen_shows_what_the_emulator_reported_once_it_connected_by_itself(Arrangement arrangement) => window.Run(() =>
    {
        using var emulator = new SimulatorDevice(SimulatorOptions.Ephemeral(DeviceType.ORV2));
        emulator.Start();
        using var host = new Host();
        host.Prefs.SetString(LayoutSelector.LAYOUT_KEY, arrangement == Arrangement.Portrait ? "android" : "windows");
        host.Prefs.SetString(Setup.IP_ADDRESS_KEY, "127.0.0.1");
        host.Prefs.SetInt(Setup.AUTO_CONNECT_KEY, 1);
        host.Prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreeUdpPort());
        var parts = SceneApp.Parts(null, null) with
        {
            Settings = SceneApp.Settings with { SimulatorTcpPort = emulator.TcpPort, SimulatorUdpPort = emulator.UdpPort },
        };
        using var app = new DesktopApp(host, SceneApp.Options, new WindowRequests(), parts);
        using var view = (AppView)app.CreateView(window.Context(host, arrangement));
        using var screen = new Screen(window, view.Root);
        var session = app.Scene.Session;
        var settings = emulator.Settings;

        Assert.True(Pump.Until(host, () => session.maxPowerText.Text == settings.Power.ToString("00") && session.macAddr.Text.Length > 5
                && ScreenManager.Current == ScreenType.main, 10, screen.Frame),
            "no settings from the emulator: state " + session.State + ", power text " + session.maxPowerText.Text);
        host.RunFor(TransitionBinding.Duration + 0.1);
        screen.Frame();

        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.True(WidgetTree.Shown(view.Main.Root));
        Assert.True(WidgetTree.Shown(view.Shell.StatusBar.Widgets.Last()));
        var texts = WidgetTree.ShownTexts(view.Root);
        Assert.Contains("RPI ver. 45", texts.Select(Plain));
        Assert.Contains("MAC: " + emulator.Ble.Address.ToLowerInvariant(), texts.Select(Plain));
        Assert.Contains("IPv4: 127.0.0.1", texts.Select(Plain));
        Assert.Contains("Connected to " + settings.Name + " (127.0.0.1)", texts.Select(Plain)); // the name it gave itself
        Assert.Contains(settings.Power.ToString("00"), texts.Select(Plain));
        var sliders = WidgetTree.All(view.Main.Root).OfType<HorizontalSlider>().Select(s => s.Value).ToArray();
        Assert.Contains((float)settings.Power, sliders);
        Assert.Contains((float)settings.YawLimit, sliders);
    });

    [SkippableFact]
    public void Screens_come_in_sliding_and_fading_and_go_out_fading() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: false);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        var discovery = view.Shell.Screens.Widgets.First();
        var main = view.Main.Root;
        Assert.Equal((true, false), (discovery.Visible, main.Visible));

        ScreenManager.ChangeScreen(ScreenType.main);
        host.RunFrames(3);

        Assert.Equal((true, true), (discovery.Visible, main.Visible));
        Assert.InRange(discovery.Opacity, 0.01f, 0.99f);
        Assert.InRange(main.Opacity, 0.01f, 0.99f);
        Assert.InRange(main.Left, 1, TransitionBinding.Distance - 1);
        Assert.True(discovery.Left < 0);

        host.RunFor(TransitionBinding.Duration);
        Assert.Equal((false, true), (discovery.Visible, main.Visible));
        Assert.Equal((1f, 0), (main.Opacity, main.Left));
    });

    [SkippableTheory]
    [InlineData("Landscape", "windows", Arrangement.Landscape)]
    [InlineData("Portrait", "android", Arrangement.Portrait)]
    public void At_first_start_the_window_asks_for_its_layout_and_a_click_chooses_it(string button, string stored, Arrangement arrangement) =>
        window.Run(() =>
        {
            using var host = new Host();
            var requests = new WindowRequests();
            using var app = new DesktopApp(host, SceneApp.Options, requests, SceneApp.Parts(new SampleSimulator().Attach, port => new FakeUdpChannel(port)));
            using var view = (AppView)app.CreateView(window.Context(host));
            using var screen = new Screen(window, view.Root);
            host.RunFrames(1);

            var choice = WidgetTree.ButtonLabelled(view.Root, button);
            Assert.True(WidgetTree.Shown(choice));
            screen.Click(choice);
            host.RunFrames(1);

            Assert.Equal(stored, host.Prefs.GetString(LayoutSelector.LAYOUT_KEY));
            Assert.Equal(arrangement, requests.TakeArrangement());
            Assert.True(requests.TakeReload());
            Assert.False(WidgetTree.Shown(choice));
        });

    [SkippableFact]
    public void A_tab_opens_its_page_beside_the_main_screen_and_the_close_button_closes_it() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        var page = app.Menu.Entries.First(e => e.Title == "Limits").Page;

        screen.Click(WidgetTree.All(view.Main.Root).OfType<Myra.Graphics2D.UI.Button>().First(b => b.Content is Label { Text: "Limits" }));
        host.RunFrames(1);
        screen.Frame();

        Assert.True(page.ActiveSelf, "page not open");
        var sheet = view.Shell.Pages.Widgets.First(w => w.Visible);
        Assert.True(sheet.ToGlobal(Point.Zero).X > GameThread.Width / 3, "a page in landscape leaves the main screen's left part in view");

        var close = WidgetTree.All(sheet).OfType<Myra.Graphics2D.UI.Button>().First(b => b.Content is Label { Text: "✕" });
        screen.Click(close);
        host.RunFrames(1);
        Assert.False(page.ActiveSelf);
    });

    [SkippableFact]
    public void The_status_menu_opens_under_its_button_and_a_page_chosen_there_closes_it() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        var menu = app.Scene.StatusBar.menuObj!;

        screen.Click(WidgetTree.ButtonLabelled(view.Shell.StatusBar, "☰"));
        host.RunFrames(1);
        screen.Frame();
        Assert.True(menu.ActiveSelf);
        var list = view.Shell.Overlays.Widgets.First(w => w.Visible);
        Assert.True(list.Visible);
        Assert.Equal(view.Shell.BarHeight, list.ActualBounds.Y);

        screen.Click(WidgetTree.All(list).OfType<Myra.Graphics2D.UI.Button>().First(b => b.Content is Label { Text: "Parking" }));
        host.RunFrames(1);

        Assert.False(menu.ActiveSelf);
        Assert.True(app.Menu.Entries.Single(e => e.Title == "Parking").Page.ActiveSelf);
    });

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void The_status_menu_lists_the_pages_under_the_groups_of_the_tab_bar_in_their_order(Arrangement arrangement) => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        using var view = (AppView)app.CreateView(window.Context(host, arrangement));
        using var screen = new Screen(window, view.Root);
        app.Scene.StatusBar.OpenCloseMenu();
        host.RunFrames(1);
        screen.Frame();

        var list = view.Shell.Overlays.Widgets.First(w => w.Visible);
        var expected = new[] { app.Actions.disconnect.Label, app.Actions.quit.Label }
            .Concat(app.Menu.Groups.Where(g => g.Button.Visible)
                .SelectMany(g => g.Entries.Where(e => e.Button.Visible).Select(e => e.Title).Prepend(g.Title.ToUpperInvariant())));
        Assert.Equal(expected, WidgetTree.ShownTexts(list).Select(Plain));
    });

    private static string Plain(string myraText) => myraText.Replace("//", "/");

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
