namespace Orvex.Tests.shell;

public sealed class PageMenuTests : IDisposable
{
    private readonly Host host = new();
    private readonly AppScene scene;

    public PageMenuTests()
    {
        var link = SampleLinks.Panel(DeviceType.ORV1);
        scene = AppScene.Build(host, new SceneOptions { Full = false, TcpChannel = link.Attach, UdpChannel = link.Udp });
        scene.MainScreen.SetActive(true);
    }

    private SceneObject Page(string name, PanelPage? panel = null)
    {
        var page = scene.Pages.CreateChild(name, active: false);
        if (panel != null) page.AddComponent(panel);
        return page;
    }

    private PageMenu Menu(IReadOnlyList<MenuEntry>? order = null) => PageMenu.AddTo(scene, order);

    [Fact]
    public void Pages_are_listed_in_the_order_given_then_in_container_order_with_their_titles()
    {
        Page("DemoPage");
        Page("ParkWindow", new PanelPage("Parking"));
        Page("SensorErrorScreen", new PanelPage("Sensors", inMenu: false));
        Page("LimitsScreen", new PanelPage("Limits"));
        Page("SmartplugWindow");

        var menu = Menu([new MenuEntry("LimitsScreen"), new MenuEntry("DemoPage", "Demo")]);

        Assert.Equal(["Limits", "Demo", "Parking", "Smartplug window"], menu.Entries.Select(e => e.Button.Label));
    }

    [Fact]
    public void A_page_added_later_gets_its_button_on_the_next_frame()
    {
        Page("ParkWindow", new PanelPage("Parking"));
        var menu = Menu();
        var changes = 0;
        menu.EntriesChanged += () => changes++;

        Page("TelemetryManager");
        Assert.Single(menu.Entries);
        host.RunFrames(2);

        Assert.Equal(["Parking", "Telemetry manager"], menu.Entries.Select(e => e.Button.Label));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_button_opens_its_page_alone_tints_itself_and_closes_the_status_menu()
    {
        var park = Page("ParkWindow", new PanelPage("Parking"));
        var limits = Page("LimitsScreen", new PanelPage("Limits"));
        var menu = Menu();
        scene.StatusBar.OpenCloseMenu();
        limits.SetActive(true);

        menu.Entries[0].Button.Press();
        host.RunFrames(1);

        Assert.Equal((true, false), (park.ActiveSelf, limits.ActiveSelf));
        Assert.False(scene.StatusBar.menuObj!.ActiveSelf);
        Assert.Equal([PageMenu.OpenTint, Rgba.White], menu.Entries.Select(e => e.Button.Color));
        Assert.True(menu.closePage.Visible);

        menu.closePage.Press();
        host.RunFrames(1);
        Assert.False(park.ActiveSelf);
        Assert.False(menu.closePage.Visible);
    }

    [Fact]
    public void A_page_its_model_lacks_loses_its_button_until_it_is_available_again()
    {
        var panel = new PanelPage("Traction control");
        Page("TractionControl", panel);
        var menu = Menu();

        panel.Available = false;
        host.RunFrames(1);
        Assert.False(menu.Entries.Single().Button.Visible);

        panel.Available = true;
        host.RunFrames(1);
        Assert.True(menu.Entries.Single().Button.Visible);
    }

    [Fact]
    public void Leaving_the_main_screen_closes_the_status_menu()
    {
        Menu();
        scene.StatusBar.OpenCloseMenu();

        scene.MainScreen.SetActive(false);

        Assert.False(scene.StatusBar.menuObj!.ActiveSelf);
    }

    [Theory]
    [InlineData("DemoPage", "Demo page")]
    [InlineData("TelemetryManager", "Telemetry manager")]
    [InlineData("LEDNumWindow", "LED num window")]
    [InlineData("Socials", "Socials")]
    [InlineData("game_engine", "game engine")]
    [InlineData("", "")]
    public void A_page_without_a_title_is_named_by_its_words(string name, string words) =>
        Assert.Equal(words, PageMenu.Words(name));

    public void Dispose() => host.Dispose();
}
