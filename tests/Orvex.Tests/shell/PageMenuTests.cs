/*
 * Checks the menu that gives each listed page a button and sorts the buttons into groups. The
 * constructor builds a reduced scene on a sample link and shows the main screen; a test then adds
 * pages with Page, builds the menu with Menu, and changes a page, a button or the language. Some
 * effects are expected within the call, others only after the host has run a frame, and the
 * RunFrames calls mark which is which.
 */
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

    /// <summary>
    /// Pages start hidden, so a test decides which one is open. With a panel, the page takes its
    /// title, menu flag and availability from it; without one, its title is made from the object's
    /// name.
    /// </summary>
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

        // The given order puts Limits and Demo first. The rest follow as created: Parking, then
        // SmartplugWindow, titled from its name. The sensor page is left out because its panel has
        // inMenu set to false.
        Assert.Equal(["Limits", "Demo", "Parking", "Smartplug window"], menu.Entries.Select(e => e.Button.Label));
    }

    [Fact]
    public void A_page_added_later_gets_its_button_on_the_next_frame()
    {
        Page("ParkWindow", new PanelPage("Parking"));
        var menu = Menu();
        var changes = 0;
        // Subscribed after the menu is built, so the count covers only the later page.
        menu.EntriesChanged += () => changes++;

        Page("TelemetryManager");
        // Right after the page is created the list still holds one entry; the menu picks up the
        // new page when frames run.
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
        // Limits is opened directly, so the press below has another page to close.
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
        // The entry stays in the list while its page is unavailable; only the button's visibility
        // changes.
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

        // No frame runs in between: hiding the main screen must close the menu within the same
        // call.
        Assert.False(scene.StatusBar.menuObj!.ActiveSelf);
    }

    [Fact]
    public void Every_page_of_the_menu_has_a_named_group()
    {
        string[] others = ["DemoPage", "TestEnvironment", "SmartplugWindow", TelemetryScene.PAGE, CommandedVsActual.PAGE, SettingsSnapshot.PAGE,
            nameof(LatestNews), nameof(Roadmap), nameof(Socials), GameEngineScene.PAGE];
        // Joins the registry's pages that have a menu place with pages the registry does not
        // supply that way, which are named by hand above. A new page of that second kind has to be
        // added to the list.
        var pages = PanelRegistry.All.Where(e => e.MenuPlace != null).Select(e => e.Type.Name).Concat(others).ToArray();

        // The last rule is the one a named page must not end up in.
        Assert.All(pages, p => Assert.NotEqual(PageMenu.GroupRules[^1], PageMenu.GroupOf(p)));
        // The sorted lists must match in both directions: a page without a rule, a rule for an
        // unknown page and a page named twice all fail.
        Assert.Equal(pages.Order(), PageMenu.GroupRules.SelectMany(g => g.Pages).Order());
        Assert.InRange(PageMenu.GroupRules.Count, 4, 6);
    }

    [Fact]
    public void A_group_shows_its_pages_until_another_is_chosen_and_an_opened_page_shows_its_own()
    {
        var limits = Page(nameof(LimitsScreen), new PanelPage("Limits"));
        Page(nameof(ParkWindow), new PanelPage("Parking"));
        Page("Unheard");
        var menu = Menu();
        // Searches the groups anew on each call, so it does not hold on to a group from before a
        // frame.
        PageMenu.Group Named(string title) => menu.Groups.Single(g => g.Title == title);
        Assert.Equal(["Motion", "Tuning", "More"], menu.Groups.Where(g => g.Button.Visible).Select(g => g.Title));
        Assert.Equal(["Limits"], menu.Shown!.Entries.Select(e => e.Title));

        Named("Tuning").Button.Press();
        host.RunFrames(2);
        Assert.Equal(["Parking"], menu.Shown!.Entries.Select(e => e.Title));
        // The first two groups are Motion and Tuning, so the tint has moved from the first to the
        // second.
        Assert.Equal([Rgba.White, PageMenu.OpenTint], menu.Groups.Take(2).Select(g => g.Button.Color));

        limits.SetActive(true);
        host.RunFrames(1);
        // Opening Limits switches the display back from Tuning to Motion, the group that holds it.
        Assert.Equal("Motion", menu.Shown!.Title);
        Named("More").Button.Press();
        host.RunFrames(2);
        Assert.Equal(["Unheard"], menu.Shown!.Entries.Select(e => e.Title));
        // Choosing a group only changes which buttons are listed; the open page stays open.
        Assert.True(limits.ActiveSelf);
    }

    [Fact]
    public void A_group_without_an_available_page_is_hidden_and_no_longer_shown()
    {
        var traction = new PanelPage("Traction control");
        Page(nameof(TractionControl), traction);
        Page(nameof(LimitsScreen), new PanelPage("Limits"));
        var menu = Menu();
        // Tuning is chosen first, so that the group being shown is the one that loses its only
        // page.
        menu.Groups.Single(g => g.Title == "Tuning").Button.Press();

        traction.Available = false;
        host.RunFrames(1);

        Assert.False(menu.Groups.Single(g => g.Title == "Tuning").Button.Visible);
        Assert.Equal("Motion", menu.Shown!.Title);
    }

    [Fact]
    public void Titles_of_pages_and_groups_follow_the_language()
    {
        Page(nameof(LimitsScreen), new PanelPage(new LocalText("pagelimits", "Limits")));
        Page("DemoPage");
        var menu = Menu([new MenuEntry("DemoPage", new LocalText("pagedemo", "Demo"))]);

        scene.Locale.LocaleSelected(scene.Locale.langDropdown.Options.ToList().IndexOf("Deutsch (de)"));

        // Demo leads because of the given order and reads the same in German; Limits shows that
        // the titles were translated.
        Assert.Equal(["Demo", "Grenzen"], menu.Entries.Select(e => e.Title));
        Assert.Equal("Bewegung", menu.Shown!.Title);
    }

    /// <summary>
    /// A capital starts a new word, which is written small unless it is a run of capitals:
    /// LEDNumWindow becomes "LED num window". An underscore becomes a space, and a small first
    /// letter stays small.
    /// </summary>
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
