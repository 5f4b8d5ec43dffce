/*
 * Exercises the screen changes, the status bar and the navigation around them, in two test classes
 * that each build a fresh session fixture per test. Screen changes and colour fades take virtual
 * time, so tests start one, run the host for a fraction of a second and compare the result.
 * ScreenManager is called statically while the screens belong to the fixture's scene. Several
 * status bar tests show the main screen first, since the bar fades only while it is active.
 */
namespace Orvex.Tests.shell;

public sealed class ScreenManagerTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_change_plays_out_and_in_and_the_same_screen_again_does_nothing()
    {
        ScreenManager.ChangeScreen(ScreenType.discovery);
        f.Host.RunFor(0.3);
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.3);
        Assert.False(f.Scene.DiscoveryScreen.ActiveSelf);
        Assert.True(f.Scene.MainScreen.ActiveSelf);
        // With the log emptied, any line written by the repeated request would show that it was
        // not ignored.
        f.Log.Clear();
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.3);
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void Two_changes_in_one_frame_end_on_the_second()
    {
        ScreenManager.ChangeScreen(ScreenType.discovery);
        ScreenManager.ChangeScreen(ScreenType.main);
        // The first change takes hold at once and the second waits for it, so discovery is still
        // current here. Both appear in the log, in the order requested.
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        f.Host.RunFor(0.25);
        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.Equal(["Changed screen to discovery", "Changed screen to main"], f.Log.Infos.Where(l => l.StartsWith("Changed screen")));
    }

    [Fact]
    public void Changing_to_none_hides_the_current_screen()
    {
        ScreenManager.ChangeScreen(ScreenType.wifi);
        f.Host.RunFor(0.3);
        ScreenManager.ChangeScreen(ScreenType.none);
        f.Host.RunFor(0.3);
        Assert.Equal(ScreenType.none, ScreenManager.Current);
        Assert.False(f.Scene.WifiScreen.ActiveSelf);
    }

    [Fact]
    public void Status_bar_fades_restart_from_the_full_colour_and_raise_the_events_once()
    {
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.3);
        var bar = f.Scene.StatusBar;
        var starts = 0;
        var stops = 0;
        f.Session.onStart += () => starts++;
        f.Session.onStop += () => stops++;
        bar.ChangeStatus(ConfigState.Started);
        // The repeated state must not raise onStart again; the counts at the end are one each.
        bar.ChangeStatus(ConfigState.Started);
        f.Host.RunFor(0.2);
        // After 0.2 seconds the fade to the Started colour is still under way, which is the
        // situation the next change has to interrupt.
        Assert.NotEqual(bar.frameOn, bar.frame.Color);
        bar.ChangeStatus(ConfigState.Connected);
        f.Host.RunFrames(1);
        // One frame into the new fade the colour is 2/30, about 7 percent, of the way from the
        // full frameOn to frameOff. A fade continuing from the half-reached colour would give
        // another value. Comparing as hex ignores tiny floating-point differences.
        Assert.Equal(bar.frameOn.Lerp(bar.frameOff, 2 / 30f).ToHex(), bar.frame.Color.ToHex());
        f.Host.RunFor(0.6);
        Assert.Equal(bar.frameOff, bar.frame.Color);
        Assert.Equal((1, 1), (starts, stops));
    }

    [Fact]
    public void A_state_change_while_the_bar_is_hidden_shows_its_colour_when_the_bar_comes_back()
    {
        var bar = f.Scene.StatusBar;
        // The main screen has not been shown yet, so the bar is inactive and must take the colour
        // directly instead of fading.
        Assert.False(bar.IsActiveAndEnabled);
        bar.ChangeStatus(ConfigState.Started);
        Assert.Equal(bar.frameOn, bar.frame.Color);

        // Hidden in the middle of a fade: the bar comes back in the colour it was fading to.
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.3);
        bar.ChangeStatus(ConfigState.Connected);
        f.Host.RunFor(0.1);
        // Hides the bar 0.1 seconds into the fade. The second that follows is longer than a whole
        // fade, yet the bar must not return in a half-mixed colour.
        f.Scene.MainScreen.SetActive(false);
        f.Host.RunFor(1);
        f.Scene.MainScreen.SetActive(true);
        f.Host.RunFrames(1);
        Assert.Equal(bar.frameOff, bar.frame.Color);
    }

    [Theory]
    [InlineData(ConfigState.Rocking)]
    [InlineData(ConfigState.Stopping)]
    public void A_state_without_a_colour_in_between_leaves_the_frame_in_the_colour_of_the_state_after_it(ConfigState between)
    {
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.3);
        var bar = f.Scene.StatusBar;
        bar.ChangeStatus(ConfigState.Started);
        f.Host.RunFor(0.1);
        // Arrives while the fade to the Started colour is unfinished; the frame must still reach
        // frameOn, and the later Connected must still fade it to frameOff.
        bar.ChangeStatus(between);
        f.Host.RunFor(0.6);
        Assert.Equal(bar.frameOn, bar.frame.Color);
        bar.ChangeStatus(ConfigState.Connected);
        f.Host.RunFor(0.6);
        Assert.Equal(bar.frameOff, bar.frame.Color);
    }

    /// <summary>
    /// The readings in the first row are only 0.05 V apart and must leave the gauge at 3.6V and 50.
    /// The other rows repeat one reading each to check the ends: 2.0 V gives 0 and 4.5 V gives 100.
    /// </summary>
    [Theory]
    [InlineData(3.55f, 3.6f, "3.6V", 50f)]
    [InlineData(2.0f, 2.0f, "2.0V", 0f)]
    [InlineData(4.5f, 4.5f, "4.5V", 100f)]
    public void Battery_gauge_moves_only_past_a_tenth_of_a_volt(float first, float second, string text, float percent)
    {
        var bar = f.Scene.StatusBar;
        bar.BatteryLevelChanged(first);
        bar.BatteryLevelChanged(second);
        Assert.Equal(text, bar.batText.Text);
        Assert.Equal(percent, bar.batSlider.Value, 0.01f);
    }

    [Fact]
    public void Wifi_strength_tints_from_low_to_high()
    {
        var bar = f.Scene.StatusBar;
        bar.WifiSignal(150, "a", "b", "c");
        Assert.Equal((150f, bar.wifiFillHigh), (bar.wifi.Value, bar.wifiImage.Color));
        // A reading of 256 is not shown as such: the slider goes to 0 and takes the low tint.
        bar.WifiSignal(256, "a", "b", "c");
        Assert.Equal((0f, bar.wifiFillLow), (bar.wifi.Value, bar.wifiImage.Color));
    }
}

/// <summary>
/// Covers what surrounds the screens: the back button, the screen saver, the stored layout choice,
/// the password field and the tutorial overlay.
/// </summary>
public sealed class NavigationTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Back_closes_open_pages_in_container_order_then_disconnects()
    {
        f.Connect();
        var a = f.Scene.Pages.CreateChild("a");
        var b = f.Scene.Pages.CreateChild("b");
        f.Scene.Navigation.back.Press();
        // The first press closes only a, the earlier child of the container. The second closes b,
        // and the third, with no page left open, disconnects.
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        f.Scene.Navigation.back.Press();
        Assert.False(b.ActiveSelf);
        Assert.Equal(ConfigState.Connected, f.Session.State);
        f.Scene.Navigation.back.Press();
        Assert.Equal(ConfigState.Disconnecting, f.Session.State);
    }

    /// <summary>
    /// The dropdown entry is used as a number of minutes and stored as seconds: entry 5 is stored
    /// as 300, so 299.9 seconds is too early and 300.1 is enough. Entry 0 turns the saver off, even
    /// after 1000 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, false)]
    [InlineData(5, 299.9, false)]
    [InlineData(5, 300.1, true)]
    public void Screen_saver_starts_after_the_chosen_minutes_without_input(int entry, double seconds, bool shown)
    {
        var saver = f.Scene.ScreenSaver;
        saver.screenSaverDropdown.Value = entry;
        Assert.Equal(entry * 60, f.Host.Prefs.GetInt(ScreenSaver.SCREENSAVER_KEY));
        f.Host.RunFor(seconds);
        Assert.Equal(shown, saver.Shown);
        Assert.Equal(!shown, saver.camDrawing);
    }

    [Fact]
    public void Input_removes_the_screen_saver_and_restarts_its_timer()
    {
        var saver = f.Scene.ScreenSaver;
        var held = false;
        // The saver's input check is replaced by a local flag, so the test decides in which frame
        // input is held.
        saver.anyInputHeld = () => held;
        f.Host.RunFor(61);
        Assert.True(saver.Shown);
        held = true;
        f.Host.RunFrames(1);
        held = false;
        Assert.False(saver.Shown);
        // In total 120 seconds have passed, but only 59 since the input; the saver stays away only
        // if the timer was restarted.
        f.Host.RunFor(59);
        Assert.False(saver.Shown);
    }

    [Theory]
    [InlineData(ConfigState.Started, false)]
    [InlineData(ConfigState.Rocking, false)]
    [InlineData(ConfigState.Connected, true)]
    public void A_running_simulator_keeps_the_live_view_in_sight(ConfigState state, bool shown)
    {
        var saver = f.Scene.ScreenSaver;
        f.Host.RunFor(61);
        Assert.True(saver.Shown);

        // Sets the state directly, without a connection: Started and Rocking must remove a saver
        // already shown, while Connected leaves it up.
        f.Session.SetState(state);
        f.Host.RunFor(5); // within the link's time-out: nothing answers here

        Assert.Equal(shown, saver.Shown);
    }

    [Fact]
    public void A_stored_layout_opens_at_once_and_forgetting_it_asks_again()
    {
        // The three fixtures share these preferences and stand for three successive starts: the
        // first asks and stores the choice, the second loads it and forgets it, the third asks
        // again.
        var prefs = Prefs.InMemory();
        using (var g = new SessionFixture(prefs))
        {
            Assert.True(g.Scene.Layout.Asking);
            g.Scene.Layout.androidChoice.Press();
            Assert.Equal("android", prefs.GetString(LayoutSelector.LAYOUT_KEY));
        }
        using (var g = new SessionFixture(prefs))
        {
            Assert.Equal("android", g.Scene.Layout.Loaded);
            g.Session.ResetLayout();
        }
        using (var g = new SessionFixture(prefs))
            Assert.True(g.Scene.Layout.Asking);
    }

    [Fact]
    public void Show_password_switches_the_content_and_never_logs_the_text()
    {
        var field = new InputField("pw", "hunter2", InputContentType.Password);
        var focus = 0;
        var p = f.Host.CreateObject("pw").AddComponent(new PasswordInput { field = field });
        p.FocusRequested += _ => focus++;
        p.show.IsOn = true;
        Assert.False(field.Masked);
        p.show.IsOn = false;
        Assert.True(field.Masked);
        // Each of the two toggles asks for the focus once, whether it shows or hides the password.
        Assert.Equal(2, focus);
        Assert.DoesNotContain(f.Log.Lines, l => l.Text.Contains("hunter2"));
    }

    [Fact]
    public void The_tutorial_removes_itself_when_first_shown()
    {
        // Created inactive, so that SetActive is the first showing; the overlay must be destroyed
        // within that call, before any frame runs.
        var overlay = f.Host.CreateObject("tutorial", active: false);
        overlay.AddComponent<Tutorial>();
        overlay.SetActive(true);
        Assert.True(overlay.Destroyed);
    }
}
