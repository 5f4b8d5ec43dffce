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
        bar.ChangeStatus(ConfigState.Started);
        f.Host.RunFor(0.2);
        Assert.NotEqual(bar.frameOn, bar.frame.Color);
        bar.ChangeStatus(ConfigState.Connected);
        f.Host.RunFrames(1);
        Assert.Equal(bar.frameOn.Lerp(bar.frameOff, 2 / 30f).ToHex(), bar.frame.Color.ToHex());
        f.Host.RunFor(0.6);
        Assert.Equal(bar.frameOff, bar.frame.Color);
        Assert.Equal((1, 1), (starts, stops));
    }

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
        bar.WifiSignal(256, "a", "b", "c");
        Assert.Equal((0f, bar.wifiFillLow), (bar.wifi.Value, bar.wifiImage.Color));
    }
}
