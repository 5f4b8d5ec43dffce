using Microsoft.Xna.Framework;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.SetupScreens;

namespace Orvex.Desktop.Tests.views.setup;

/// <summary>The set-up views in the shell: each shown exactly while the scene shows its screen or window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SetupViewsTests(GameThread window)
{
    [SkippableFact]
    public void Each_screen_shows_while_the_screen_manager_shows_it() => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        var context = window.Context(f.Host);
        using var shell = new Shell(context);
        using var views = SetupViews.AddTo(shell, f.Scene, f.Setup, context);
        using var screen = new Screen(window, shell.Root);

        (bool, bool, bool) Shown() => (views.Discovery.Root.Visible, views.Bluetooth.Root.Visible, views.Wifi.Root.Visible);
        Assert.Equal((true, false, false), Shown());

        foreach (var (to, expected) in new[] { (ScreenType.ble, (false, true, false)), (ScreenType.wifi, (false, false, true)), (ScreenType.main, (false, false, false)) })
        {
            ScreenManager.ChangeScreen(to);
            f.Host.RunFor(0.5);
            Assert.Equal(expected, Shown());
        }
    });

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void The_rename_window_covers_the_main_screen_and_its_pages_and_opens_only_over_it(Arrangement arrangement) => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        var context = window.Context(f.Host, arrangement);
        using var shell = new Shell(context);
        using var views = SetupViews.AddTo(shell, f.Scene, f.Setup, context);
        using var screen = new Screen(window, shell.Root);
        var rename = views.Rename.Root;

        // Opened while the discovery screen shows, it waits for the main screen.
        f.Setup.Rename.Show(false, "Garage");
        f.Host.RunFrames(1);
        Assert.False(rename.Visible);

        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.5);
        screen.Frame();
        Assert.True(rename.Visible);
        var top = rename.ToGlobal(Point.Zero);
        Assert.Equal((0, shell.StatusBar.ActualBounds.Height), (top.X, top.Y));
        Assert.Equal((GameThread.Width, GameThread.Height - top.Y), (rename.ActualBounds.Width, rename.ActualBounds.Height));

        screen.Click(views.Rename.CancelButton);
        f.Host.RunFrames(1);
        Assert.False(rename.Visible);
    });

    [SkippableFact]
    public void The_smart_plug_window_is_a_page_shown_while_open() => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        var context = window.Context(f.Host);
        using var shell = new Shell(context);
        using var views = SetupViews.AddTo(shell, f.Scene, f.Setup, context);
        using var screen = new Screen(window, shell.Root);
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.5);
        var sheet = views.Smartplug.Root.Parent!;
        Assert.False(sheet.Visible);

        // Closed again at once: its scan on loopback is not what this test is about.
        f.Setup.SmartplugWindow.SetActive(true);
        f.Host.RunFrames(1);
        Assert.True(sheet.Visible);
        screen.Frame();
        screen.Click(views.Smartplug.CloseButton);
        f.Host.RunFrames(1);
        Assert.False(sheet.Visible);
    });
}
