/*
 * Covers the Wi-Fi screen: the network name it fills in, the dialog or message when there is none,
 * and the list of visible networks. A test sets up the fake Wi-Fi first and then calls Show,
 * because the name is read when the screen appears. From there it presses buttons or reports a
 * return to the foreground, and reads the fields, dialogs and log.
 */
namespace Orvex.Tests.setup;

public sealed class WifiscreenManagerTests : IDisposable
{
    private const string NoWifi = "Wi-Fi is off or not connected. Connect to the simulator's network first.";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fixture is never shared; the
    /// constructor starts it and Dispose ends it.
    /// </summary>
    private readonly SetupFixture f = new();

    public WifiscreenManagerTests() => f.Start();

    public void Dispose() => f.Dispose();

    private WifiscreenManager Wifi => f.Setup.Wifi;

    /// <summary>
    /// The 0.3 seconds let the screen change finish, so the screen has reacted by the time this
    /// returns.
    /// </summary>
    private void Show()
    {
        ScreenManager.ChangeScreen(ScreenType.wifi);
        f.Host.RunFor(0.3);
    }

    /// <summary>
    /// Quotes are stripped from both ends however many there are, so two on each side go as well,
    /// and a lone quote leaves an empty name.
    /// </summary>
    [Theory]
    [InlineData("\"Home\"", "Home")]
    [InlineData("Home", "Home")]
    [InlineData("\"\"Home\"\"", "Home")]
    [InlineData("\"My \"big\" net\"", "My \"big\" net")]
    [InlineData("\"", "")]
    public void The_network_name_loses_the_quotes_around_it_but_keeps_those_inside(string reported, string name)
    {
        f.Wifi.CurrentSsid = reported;
        Show();
        Assert.Equal(name, Wifi.ssid.Text);
        Assert.False(f.Scene.Dialog.IsShown);
    }

    [Theory]
    [InlineData("<unknown ssid>")]
    [InlineData("unable to get")]
    public void Without_a_known_network_the_screen_offers_the_wifi_settings_and_leaves_the_name(string reported)
    {
        f.Wifi.CurrentSsid = reported;
        Wifi.ssid.Text = "typed";
        Show();

        Assert.Equal("typed", Wifi.ssid.Text);
        Assert.Equal(NoWifi, f.Scene.Dialog.question.Text);
        // The dialog is a plain yes or no question here, so its input field must be hidden.
        Assert.False(f.Scene.Dialog.inputf.Visible);
        f.Scene.Dialog.yesButton.Press();
        Assert.Equal(["activity android.settings.WIFI_SETTINGS"], f.Session.Shell.Calls);
    }

    [Fact]
    public void A_failing_system_empties_the_name_without_asking()
    {
        // A thrown error is treated differently from an unknown network: the typed name is
        // cleared, the error is logged and no dialog opens.
        f.Wifi.SsidFailure = new InvalidOperationException("service gone");
        Wifi.ssid.Text = "typed";
        Show();

        Assert.Equal("", Wifi.ssid.Text);
        Assert.False(f.Scene.Dialog.IsShown);
        Assert.Contains("Error getting SSID: service gone", f.Log.Errors);
    }

    [Fact]
    public void Back_in_the_foreground_the_name_is_filled_in_or_the_user_is_told_there_is_no_wifi()
    {
        f.Wifi.CurrentSsid = "<unknown ssid>";
        Show();
        // Declines the dialog that Show opened. On the return to the foreground the missing
        // network is reported by a message instead.
        f.Scene.Dialog.noButton.Press();

        Wifi.ReturnedToForeground();
        Assert.Equal(("WiFi", NoWifi), (f.Message.title.Text, f.Message.message.Text));

        f.Wifi.CurrentSsid = "\"Home\"";
        Wifi.ReturnedToForeground();
        Assert.Equal("Home", Wifi.ssid.Text);
    }

    [Fact]
    public void The_foreground_does_not_matter_while_the_screen_is_not_shown()
    {
        f.Wifi.CurrentSsid = "<unknown ssid>";
        // Show was not called, so the current screen is still the one from start-up and the
        // missing network must go unnoticed.
        Wifi.ReturnedToForeground();
        Assert.False(f.Message.IsShown);
    }

    [Fact]
    public void The_notice_is_hidden_each_time_the_screen_is_shown()
    {
        Show();
        Wifi.AlreadyConnected();
        Assert.True(Wifi.already.ActiveSelf);
        // Leaving for another screen makes the second Show a real change, which enables the screen
        // again and so hides the notice.
        ScreenManager.ChangeScreen(ScreenType.ble);
        f.Host.RunFor(0.3);
        Show();
        Assert.False(Wifi.already.ActiveSelf);
        Assert.Equal(2, f.Log.Infos.Count(l => l == "WifiScreen Enabled"));
    }

    [Fact]
    public void Visible_networks_are_listed_five_seconds_after_asking_one_entry_per_result()
    {
        // Two results share the name Home but differ in signal strength; both must be listed, as
        // results are not merged by name.
        f.Wifi.ScanResults.AddRange([new("Home", -40, WifiSecurity.WPA2), new("Home", -71, WifiSecurity.WPA2), new("Cafe", -80, WifiSecurity.OPEN)]);
        Show();
        Wifi.showAvailableButton.Press();

        Assert.True(Wifi.scrollView.ActiveSelf);
        Assert.Equal("Just a second…", f.Loading.loadText.Text);
        Assert.Equal(1, f.Wifi.ScansStarted);
        // Stops just short of the five seconds; the further 0.2 crosses them, at 5.1 in total.
        f.Host.RunFor(4.9);
        Assert.Empty(Wifi.Networks);

        f.Host.RunFor(0.2);
        Assert.Equal(["Home - -40dBm - WPA2", "Home - -71dBm - WPA2", "Cafe - -80dBm - OPEN"], Wifi.Networks.Select(n => n.button.Label));
        Assert.False(f.Loading.IsShown);

        Wifi.Networks[2].button.Press();
        Assert.Equal("Cafe", Wifi.ssid.Text);
        Assert.False(Wifi.scrollView.ActiveSelf);

        // Asking again empties the old list at once, before new results are due.
        Wifi.showAvailableButton.Press();
        Assert.Empty(Wifi.Networks);
    }

    [Fact]
    public void A_crowd_of_networks_lists_the_first_sixty_four()
    {
        f.Wifi.ScanResults.AddRange(Enumerable.Range(0, 1000).Select(i => new WifiScanResult("Net " + i, -50, WifiSecurity.WPA2)));
        Show();
        Wifi.showAvailableButton.Press();
        // The extra 0.1 steps safely past the wait, so the list is filled when it is read.
        f.Host.RunFor(WifiscreenManager.SCAN_WAIT + 0.1);
        Assert.Equal(Enumerable.Range(0, WifiscreenManager.MAX_NETWORKS).Select(i => "Net " + i + " - -50dBm - WPA2"), Wifi.Networks.Select(n => n.button.Label));
        Assert.Contains("Wi-Fi scan: 1000 networks, the first 64 listed", f.Log.Infos);
    }

    [Fact]
    public void Cancel_drops_the_bluetooth_link_and_goes_back_to_the_bluetooth_screen()
    {
        Show();
        Wifi.cancelButton.Press();
        f.Host.RunFor(0.3);
        Assert.Equal(ScreenType.ble, ScreenManager.Current);
        // Leaving by Cancel must also end the Bluetooth connection, not just change the screen.
        Assert.Contains("disconnect ", f.Radio.Calls);
    }
}
