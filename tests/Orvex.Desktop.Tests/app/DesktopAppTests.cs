using Orvex.Desktop.Layout;
using Orvex.Desktop.Scenes;

namespace Orvex.Desktop.Tests.app;

/// <summary>The application's scene as the window builds it: the layout choice first, reloads, the demo's wiring.</summary>
public sealed class DesktopAppTests : IDisposable
{
    private readonly Host host = new();
    private readonly WindowRequests requests = new();

    private DesktopApp App(AppOptions? options = null) =>
        new(host, options ?? SceneApp.Options, requests, SceneApp.Parts(new SampleSimulator().Attach, port => new FakeUdpChannel(port)));

    [Fact]
    public void At_first_start_only_the_layout_choice_runs_and_nothing_searches_or_connects()
    {
        host.Prefs.SetString(Setup.AUTO_CONNECT_KEY, "1");
        var app = App();
        host.RunFor(2);

        Assert.True(app.ChoosingLayout);
        Assert.True(app.Scene.Layout.Asking);
        Assert.Null(app.Scene.Setup);
        Assert.Equal(ScreenType.none, ScreenManager.Current);
        Assert.Equal(ConfigState.Initial, app.Scene.Session.State);
    }

    [Theory]
    [InlineData("windows", Arrangement.Landscape)]
    [InlineData("android", Arrangement.Portrait)]
    public void A_layout_choice_is_remembered_arranges_the_window_and_reloads_the_whole_scene(string choice, Arrangement arrangement)
    {
        var app = App();
        var first = app.Scene.Session;

        (choice == "windows" ? app.Scene.Layout.windowsChoice : app.Scene.Layout.androidChoice).Press();

        Assert.Equal(choice, host.Prefs.GetString(LayoutSelector.LAYOUT_KEY));
        Assert.Equal(arrangement, requests.TakeArrangement());
        Assert.True(requests.TakeReload());

        app.Reload();
        host.RunFor(1);

        Assert.False(app.ChoosingLayout);
        Assert.NotNull(app.Scene.Setup);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.False(first.IsActiveAndEnabled);
        Assert.Same(app.Scene.Session, Assert.Single(host.Components.OfType<ConfigManager>()));
        Assert.Same(app, host.Single<DesktopApp>());
    }

    [Fact]
    public void A_stored_layout_starts_the_application_at_once()
    {
        host.Prefs.SetString(LayoutSelector.LAYOUT_KEY, "android");
        var app = App();
        host.RunFor(1);

        Assert.False(app.ChoosingLayout);
        Assert.False(requests.TakeReload());
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
    }

    [Fact]
    public void The_restart_of_the_application_reloads_the_scene_after_the_frame_that_asked()
    {
        host.Prefs.SetString(LayoutSelector.LAYOUT_KEY, "windows");
        var app = App();
        host.RunFrames(2);

        app.Scene.Session.RestartApplication();
        host.RunFor(0.05);
        Assert.False(requests.TakeReload());
        host.RunFor(0.1);

        Assert.True(requests.TakeReload());
    }

    [Fact]
    public void Input_held_keeps_the_screen_saver_away_and_removes_it()
    {
        var held = false;
        host.Prefs.SetString(LayoutSelector.LAYOUT_KEY, "windows");
        host.Prefs.SetInt(ScreenSaver.SCREENSAVER_KEY, 60);
        var app = new DesktopApp(host, SceneApp.Options, requests,
            SceneApp.Parts(new SampleSimulator().Attach, port => new FakeUdpChannel(port)) with { InputHeld = () => held });
        var saver = app.Scene.ScreenSaver;

        host.RunFor(59);
        held = true;
        host.RunFrames(1);
        held = false;
        host.RunFor(59);
        Assert.False(saver.Shown);

        host.RunFor(2);
        Assert.True(saver.Shown);

        held = true;
        host.RunFrames(1);
        Assert.False(saver.Shown);
    }

    public void Dispose() => host.Dispose();
}
