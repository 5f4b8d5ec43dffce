using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Render3D;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.Motion;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.views.motion;

/// <summary>The motion views in the application's shell: the pages, the menu entries, the test environment's way in and out.</summary>
[Collection(WindowCollection.Name)]
public sealed class MotionViewsTests(GameThread window)
{
    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void Each_menu_entry_opens_its_page_in_the_shell(Arrangement arrangement) => window.Run(() =>
    {
        using var bench = new MotionBench();
        bench.Motion.DemoPage.SetActive(false);
        var context = window.Context(bench.Host, arrangement);
        using var shell = new Shell(context);
        using var motion = MotionViews.AddTo(shell, bench.Motion, bench.Scene.Session, context);
        using var screen = new Screen(window, shell.Root);
        var pages = shell.Pages.Widgets.Where(w => w.GetChildren(true, c => c is Label).Any()).ToList();
        Assert.Equal(2, pages.Count);
        Assert.All(pages, p => Assert.False(p.Visible));

        var entries = MotionViews.MenuEntries(bench.Motion);
        Assert.Equal([MotionViews.DemoTitle, MotionViews.TestEnvironmentTitle], entries.Select(e => e.Title));
        for (var i = 0; i < entries.Count; i++)
        {
            bench.Scene.Navigation.OpenPage(entries[i].Page);
            bench.Host.RunFrames(1);
            screen.Frame();
            Assert.Equal([i == 0, i == 1], pages.Select(p => p.Visible));
        }
    });

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_environment_stops_the_simulator_on_the_way_in_and_parks_it_on_the_way_out(bool buzzer) => window.Run(() =>
    {
        using var bench = new MotionBench();
        bench.Scene.Session.buzzerToggle.SetIsOnWithoutNotify(buzzer);
        var context = window.Context(bench.Host);
        using var shell = new Shell(context);
        using var motion = MotionViews.AddTo(shell, bench.Motion, bench.Scene.Session, context);
        // The main screen embeds the button with the rest, as its view does.
        var main = new VerticalStackPanel();
        main.Widgets.Add(motion.TestEnvironmentButton);
        main.Widgets.Add(motion.Arranged());
        shell.AddScreen(bench.Scene.MainScreen, main);
        using var screen = new Screen(window, shell.Root);
        var loading = bench.Scene.Loading;

        // In by the button of the main screen.
        screen.Click(motion.TestEnvironmentButton);
        bench.Host.RunFrames(1);
        Assert.True(bench.Motion.TestEnvironment.ActiveSelf);
        Assert.Equal("Setting up test environment", loading.loadText.Text);
        Assert.Equal(!buzzer, bench.Motion.TestMode.buzzerDisabled.Visible);
        Assert.True(bench.Motion.TestMode.blocker!.ActiveSelf);

        // Out by closing the pages, not by the page's own button: the way out is the same.
        bench.Host.RunFor(1);
        bench.Scene.Navigation.ClosePages();
        bench.Host.RunFrames(1);
        Assert.False(motion.TestEnvironment.IsOpen);
        Assert.Equal("Exiting test environment", loading.loadText.Text);
        Assert.False(bench.Motion.TestMode.blocker.ActiveSelf);

        // In by name from the menu, out by the page's button.
        bench.Host.RunFor(1);
        bench.Scene.Navigation.OpenPage(bench.Motion.TestEnvironment.Name);
        bench.Host.RunFrames(1);
        Assert.True(motion.TestEnvironment.IsOpen);
        Assert.Equal("Setting up test environment", loading.loadText.Text);
        screen.Frame();
        var leave = shell.Root.GetChildren(true, w => w is MyraButton b && b.Visible && b.Content is Label { Text: "LEAVE TEST ENVIRONMENT" }).Cast<MyraButton>().Single();
        screen.Click(leave);
        Assert.False(bench.Motion.TestEnvironment.ActiveSelf);
        Assert.Equal("Exiting test environment", loading.loadText.Text);
    });

    [SkippableFact]
    public void Disposing_the_main_screen_part_frees_the_preview_and_the_pages() => window.Run(() =>
    {
        using var bench = new MotionBench();
        var context = window.Context(bench.Host);
        using var shell = new Shell(context);
        var pass = OffscreenPass.For(window.Game!);
        var before = pass.Count;
        var motion = MotionViews.AddTo(shell, bench.Motion, bench.Scene.Session, context);
        Assert.Equal(before + 1, pass.Count);

        motion.Dispose();
        Assert.Equal(before, pass.Count);
        // The pages' bindings are gone: a change of the demo's stop button no longer reaches a widget.
        var stop = shell.Root.GetChildren(true, w => w is MyraButton b && b.Content is Label { Text: "STOP" }).Cast<MyraButton>().Single();
        var shown = stop.Visible;
        bench.Demo.exit.Visible = !shown;
        Assert.Equal(shown, stop.Visible);
    });
}
