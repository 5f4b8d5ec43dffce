using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views;
using Orvex.Tests;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.views;

/// <summary>The main screen's groups of pages, its captions in the chosen language and what a model lacks.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainScreenNavigationViewTests(GameThread window)
{
    private static string TextOf(MyraButton b) => b.Content is Label l ? l.Text : "";

    private static MyraButton[] ShownButtons(Widget root) =>
        WidgetTree.All(root).OfType<MyraButton>().Where(WidgetTree.Shown).ToArray();

    [SkippableTheory]
    [InlineData(Arrangement.Landscape, DeviceType.ORV1)]
    [InlineData(Arrangement.Landscape, DeviceType.ORV2)]
    [InlineData(Arrangement.Portrait, DeviceType.ORV2)]
    public void Every_page_opens_in_two_clicks_from_tabs_that_fit_the_window(Arrangement arrangement, DeviceType model) => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true, model: model);
        using var view = (AppView)app.CreateView(window.Context(host, arrangement));
        using var screen = new Screen(window, view.Root);
        Assert.True(Pump.Until(host, () => app.Scene.Session.State == ConfigState.Connected, 10, screen.Frame));
        host.RunFor(1); // the model's pages are settled after its first reports
        screen.Frame();

        var available = app.Menu.Entries.Where(e => e.Button.Visible).ToArray();
        Assert.True(available.Length > 10, "pages: " + available.Length);
        foreach (var entry in available)
        {
            app.Menu.navigation.ClosePages();
            host.RunFrames(1);
            // Some pages show a loading cover on their way (the test environment, the telemetry list the sample lacks)
            // or a message (no game engine here): out of the way with them, they take the clicks.
            FullscreenLoad.Hide();
            host.RunFrames(1);
            screen.Frame();
            foreach (var ok in ShownButtons(view.Shell.Overlays).Where(b => TextOf(b) == "OK")) screen.Click(ok);
            host.RunFor(0.5);

            screen.Frame();
            var group = app.Menu.Groups.Single(g => g.Entries.Contains(entry));
            var groupTab = ShownButtons(view.Main.Root).FirstOrDefault(b => TextOf(b) == group.Title);
            Assert.True(groupTab != null, "no tab " + group.Title);
            screen.Click(groupTab);
            host.RunFrames(1);
            Assert.True(app.Menu.Shown == group, "clicking " + group.Title + " at " + groupTab.ToGlobal(Point.Zero) + " showed " + app.Menu.Shown?.Title);
            screen.Frame();
            var tab = ShownButtons(view.Main.PageRow).FirstOrDefault(b => TextOf(b) == entry.Title);
            Assert.True(tab != null, entry.Title + " not under " + group.Title + ": " + string.Join(", ", ShownButtons(view.Main.PageRow).Select(TextOf)));
            // Nothing of a tab lies outside the window or under its neighbours.
            var box = new Rectangle(tab.ToGlobal(Point.Zero), tab.ActualBounds.Size);
            Assert.True(box.Right <= GameThread.Width && box.Left >= 0, entry.Title + " is cut off at " + box);
            Assert.True(((Label)tab.Content).ActualBounds.Width <= tab.ActualBounds.Width, entry.Title + " is clipped");
            screen.Click(tab);
            host.RunFrames(1);
            Assert.True(entry.Page.ActiveSelf, entry.Title + " did not open");
            Assert.Equal(group, app.Menu.Shown);
        }
    });

    [SkippableFact]
    public void Choosing_German_turns_the_main_screen_German_at_once() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        Assert.True(Pump.Until(host, () => app.Scene.Session.startStopButton.Label == "START", 10, screen.Frame));
        string[] english = ["Motion", "Tuning", "Limits", "Power", "Settings", "Maintenance", "Language", "START", "EMERGENCY STOP"];
        Assert.All(english, t => Assert.Contains(t, WidgetTree.ShownTexts(view.Root)));

        app.Scene.Locale.LocaleSelected(app.Scene.Locale.langDropdown.Options.ToList().IndexOf("Deutsch (de)"));
        host.RunFrames(1);
        screen.Frame();

        var texts = WidgetTree.ShownTexts(view.Root);
        Assert.All(["Bewegung", "Abstimmung", "Grenzen", "Leistung", "Einstellungen", "Wartung", "Sprache", "STARTEN", "NOTHALT"],
            t => Assert.Contains(t, texts));
        Assert.All(english.Except(["Limits"]), t => Assert.DoesNotContain(t, texts));
        Assert.Equal("Grenzen", app.Menu.Entries.Single(e => e.Page.Name == nameof(LimitsScreen)).Title);
    });

    [SkippableTheory]
    [InlineData(DeviceType.ORV1, true)]
    [InlineData(DeviceType.ORV2, false)]
    public void Only_a_model_with_a_battery_shows_its_gauge_and_voltage(DeviceType model, bool shown) => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true, model: model);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        Assert.True(Pump.Until(host, () => app.Scene.Session.State == ConfigState.Connected, 10, screen.Frame));
        host.RunFrames(1);
        screen.Frame();

        Assert.Equal(shown, WidgetTree.ShownTexts(view.Shell.StatusBar).Any(t => t.EndsWith('V')));
    });
}
