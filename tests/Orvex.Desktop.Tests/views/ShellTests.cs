using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views;

namespace Orvex.Desktop.Tests.views;

[Collection(WindowCollection.Name)]
public sealed class ShellTests(GameThread window)
{
    [SkippableFact]
    public void Screens_are_shown_while_their_scene_objects_are_active() => window.Run(() =>
    {
        using var host = new Host();
        var discovery = host.CreateObject("discovery");
        var main = host.CreateObject("main", active: false);
        using var shell = new Shell(window.Context(host));
        var discoveryScreen = shell.AddScreen(discovery, new Panel());
        var mainScreen = shell.AddScreen(main, new Panel());
        Assert.Equal((true, false), (discoveryScreen.Visible, mainScreen.Visible));

        discovery.SetActive(false);
        main.SetActive(true);
        Assert.Equal((true, false), (discoveryScreen.Visible, mainScreen.Visible));
        host.Frame(1.0 / 30);
        Assert.Equal((false, true), (discoveryScreen.Visible, mainScreen.Visible));
    });

    [SkippableFact]
    public void A_page_shows_only_while_it_and_the_main_screen_are_active() => window.Run(() =>
    {
        using var host = new Host();
        var main = host.CreateObject("main");
        var pages = main.CreateChild("pages");
        var limits = pages.CreateChild("limits", active: false);
        using var shell = new Shell(window.Context(host));
        var page = shell.AddPage(limits, new Label { Text = "Limits" });
        var sheet = page.Parent!;

        var seen = new List<bool>();
        void Step(Action change)
        {
            change();
            host.Frame(1.0 / 30);
            seen.Add(sheet.Visible);
        }
        Step(() => { });
        Step(() => limits.SetActive(true));
        Step(() => main.SetActive(false));
        Step(() => main.SetActive(true));
        Step(() => limits.SetActive(false));

        Assert.Equal([false, true, false, true, false], seen);
    });

    [SkippableFact]
    public void A_page_built_on_demand_is_made_once_when_it_first_opens_shows_the_state_then_and_goes_with_the_shell() => window.Run(() =>
    {
        using var host = new Host();
        var main = host.CreateObject("main");
        var page = main.CreateChild("page", active: false);
        var model = new TextLabel("state", "at start");
        var made = new List<LabelView>();
        var shell = new Shell(window.Context(host));
        shell.AddPage(page, () =>
        {
            var view = new LabelView(model, window.Context(host));
            made.Add(view);
            return view;
        });
        var sheet = shell.Pages.Widgets.Single();

        model.Text = "while closed";
        host.Frame(1.0 / 30);
        Assert.Empty(made);
        Assert.False(shell.PageViewMade(page));
        Assert.False(sheet.Visible);

        page.SetActive(true);
        host.Frame(1.0 / 30);
        var label = Assert.Single(made).Label;
        Assert.Equal(("while closed", true, sheet), (label.Text, sheet.Visible, label.Parent));

        page.SetActive(false);
        host.Frame(1.0 / 30);
        page.SetActive(true);
        host.Frame(1.0 / 30);
        Assert.Same(made[0], shell.PageView(page));
        Assert.Single(made);

        shell.Dispose();
        model.Text = "after the shell";
        Assert.Equal("while closed", label.Text);
    });

    private sealed class LabelView : View
    {
        public LabelView(TextLabel model, ViewContext context) : base(context) => Label = Bindings.Label(model);

        public Label Label { get; }

        public override Widget Root => Label;
    }

    [SkippableTheory]
    [InlineData(Arrangement.Landscape, 0.3, 0.45)]
    [InlineData(Arrangement.Portrait, 0.0, 0.05)]
    public void The_status_bar_runs_along_the_top_and_pages_open_beside_or_over_the_main_screen(
        Arrangement arrangement, double pageLeftFrom, double pageLeftTo) => window.Run(() =>
    {
        using var host = new Host();
        var main = host.CreateObject("main");
        var page = main.CreateChild("page");
        using var shell = new Shell(window.Context(host, arrangement));
        var screen = shell.AddScreen(main, new Panel());
        var sheet = shell.AddPage(page, new Panel()).Parent!;
        using var desktop = new Screen(window, shell.Root);

        var bar = shell.StatusBar;
        var barTop = bar.ToGlobal(Point.Zero);
        Assert.Equal((0, 0, GameThread.Width), (barTop.X, barTop.Y, bar.ActualBounds.Width));
        Assert.True(bar.ActualBounds.Height > 0);
        Assert.Equal(bar.ActualBounds.Height, screen.ToGlobal(Point.Zero).Y);
        Assert.Equal(GameThread.Height, bar.ActualBounds.Height + screen.ActualBounds.Height);

        var sheetLeft = sheet.ToGlobal(Point.Zero).X / (double)GameThread.Width;
        Assert.InRange(sheetLeft, pageLeftFrom, pageLeftTo);
        Assert.Equal(GameThread.Width, sheet.ToGlobal(Point.Zero).X + sheet.ActualBounds.Width);
    });
}
