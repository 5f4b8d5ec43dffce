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
