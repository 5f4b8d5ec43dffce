using System.Text;

namespace Orvex.Tests.setup;

/// <summary>Bluetooth provisioning against the in-memory radio: peripheral connect, credentials, the two polls, the network connection.</summary>
public sealed class SetupProvisioningTests : IDisposable
{
    private const string Address = "AA:BB:CC:00:11:22";
    private const string Password = "s3cret-Pa55!";
    private const string S = Setup.SERVICE_UUID;

    private readonly SetupFixture f = new();
    private readonly FakeBlePeripheral simulator;

    public SetupProvisioningTests()
    {
        simulator = f.Radio.AddPeripheral(Address, "Orvex 7")
            .With(S, Setup.COMMAND_UUID)
            .With(S, Setup.SSID_UUID)
            .With(S, Setup.PSK_UUID)
            .With(S, Setup.IP_ADDRESS_UUID, "0.0.0.0")
            .With(S, Setup.SSID_CURR_UUID, "");
        f.Start();
    }

    public void Dispose() => f.Dispose();

    private Setup Setup => f.Setup.Setup;
    private WifiscreenManager Wifi => f.Setup.Wifi;

    /// <summary>From the discovery screen to a peripheral entry on the Bluetooth screen.</summary>
    private ListEntry ScanUntilListed()
    {
        f.Setup.Discovery.bluetoothButton.Press();
        Assert.True(f.Host.RunUntil(() => Setup.Peripherals.Count == 1, 5));
        return Setup.Peripherals[0];
    }

    /// <summary>Taps the simulator's entry and waits until the Wi-Fi screen is shown and its "just a second" cover is gone.</summary>
    private void ToWifiScreen()
    {
        ScanUntilListed().button.Press();
        Assert.True(f.Host.RunUntil(() => ScreenManager.Current == ScreenType.wifi, 10));
        Assert.True(f.Host.RunUntil(() => !f.Loading.IsShown, 2));
    }

    /// <summary>The simulator joins the network once told to connect, and reports it at its next poll.</summary>
    private void JoinsOnConnect(string address = "127.0.0.7") =>
        simulator.OnWrite = (_, characteristic, data) =>
        {
            if (characteristic == Setup.COMMAND_UUID && Encoding.UTF8.GetString(data) == "connect")
            {
                simulator.SetValue(S, Setup.IP_ADDRESS_UUID, address);
                simulator.SetValue(S, Setup.SSID_CURR_UUID, "Home");
            }
            return "Success";
        };

    [Fact]
    public void Provisioning_goes_from_the_scan_to_a_connected_main_screen_and_never_logs_the_password()
    {
        JoinsOnConnect();
        var entry = ScanUntilListed();
        entry.button.Press();
        Assert.Equal(("Connecting…", "CONNECTING..."), (f.Loading.loadText.Text, Setup._uiBLEConnectionStatus.Text));
        Assert.False(Setup._uiConnectBLEButton.Interactable);
        Assert.True(f.Host.RunUntil(() => ScreenManager.Current == ScreenType.wifi, 10));

        Assert.Equal("Connected: " + Address, Setup._uiBLEConnectionStatus.Text);
        Assert.Equal(("DISCONNECT", true), (Setup._uiConnectBLEButton.Label, Setup._uiConnectBLEButton.Interactable));
        Assert.Equal("Home", Wifi.ssid.Text);
        Assert.True(Wifi.pw.Masked);
        f.Host.RunFor(1.1);
        Assert.False(f.Loading.IsShown); // "just a second" is over

        Wifi.pw.Text = Password;
        Wifi.connectButton.Press();
        Assert.Equal("Waiting for the simulator's address…", f.Loading.loadText.Text);
        Assert.True(f.Host.RunUntil(() => f.Tcp.Target != null, 20));

        Assert.Equal([(Setup.COMMAND_UUID, "reset"), (Setup.SSID_UUID, "Home"), (Setup.PSK_UUID, Password), (Setup.COMMAND_UUID, "connect")],
            simulator.Written.Select(w => (w.Characteristic, Encoding.UTF8.GetString(w.Data))));
        Assert.Equal(("127.0.0.7", 50020), f.Tcp.Target);
        Assert.False(f.Radio.IsLinked(Address));
        Assert.Equal("Home", Setup.simulatorTargetWifi.Text);
        f.AcceptConnection();
        f.Host.RunFor(0.3);

        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.Equal(("Done", "Connected to Wi-Fi", MessageType.Info), (f.Message.title.Text, f.Message.message.Text, f.Message.ShownType));
        Assert.Equal("127.0.0.7", f.Host.Prefs.GetString(Setup.IP_ADDRESS_KEY));
        Assert.Equal("IPv4: 127.0.0.7", Setup.ipTextOnPanelTabs.Text);

        Assert.DoesNotContain(f.Log.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal));
        Assert.Contains(f.Log.Infos, l => l.StartsWith("[BLE]: Write result (" + Address + ", " + S + ", " + Setup.PSK_UUID + ", " + BLEClient.MASK + ")", StringComparison.Ordinal));
    }

    [Fact]
    public void Once_the_simulator_has_an_address_the_cover_says_it_connects_there_until_the_connection_is_up()
    {
        JoinsOnConnect("127.0.0.7");
        ToWifiScreen();
        Wifi.connectButton.Press();
        Assert.True(f.Host.RunUntil(() => ScreenManager.Current == ScreenType.none, 20));

        Assert.True(f.Loading.IsShown);
        Assert.Equal("The simulator has joined the network at 127.0.0.7. Connecting to it there…", f.Loading.loadText.Text);
        Assert.True(f.Host.RunUntil(() => f.Tcp.Target != null, 5));
        Assert.True(f.Loading.IsShown);
        f.AcceptConnection();
        f.Host.RunFor(0.3);
        Assert.False(f.Loading.IsShown);
    }

    [Fact]
    public void An_address_read_within_five_seconds_of_the_credentials_is_ignored()
    {
        // The simulator still reports the network it is leaving.
        ToWifiScreen();
        simulator.SetValue(S, Setup.IP_ADDRESS_UUID, "127.0.0.9");
        Setup.ConnectWifi("Home", Password);
        var sent = f.Host.Clock.Time;

        f.Host.RunFor(Setup.IGNORE_ADDRESSES_AFTER_CREDENTIALS - 0.1);
        Assert.True(Setup.tryingToConnect);
        Assert.Equal("Waiting for the simulator's address…", f.Loading.loadText.Text);
        f.Host.RunFor(Setup.NETWORK_CONNECT_DELAY);
        Assert.Null(f.Tcp.Target);

        Assert.True(f.Host.RunUntil(() => f.Tcp.Target != null, 10));
        Assert.Equal(("127.0.0.9", 50020), f.Tcp.Target);
        Assert.InRange(f.Host.Clock.Time - sent, 7, 7 + Setup.IP_POLL_INTERVAL + 0.5);
    }

    [Fact]
    public void No_valid_address_within_35_seconds_says_so_and_an_address_that_comes_later_still_connects()
    {
        ToWifiScreen();
        Setup.ConnectWifi("Home", Password);

        f.Host.RunFor(Setup.ADDRESS_WAIT + 1);
        Assert.Null(f.Tcp.Target); // "0.0.0.0" all along
        Assert.Equal(("Error", "That is not a valid address."), (f.Message.title.Text, f.Message.message.Text));
        Assert.Contains("Timeout waiting for device..", f.Log.Infos);
        Assert.False(f.Loading.IsShown);

        simulator.SetValue(S, Setup.IP_ADDRESS_UUID, "127.0.0.8");
        Assert.True(f.Host.RunUntil(() => f.Tcp.Target != null, 10));
        Assert.Equal(("127.0.0.8", 50020), f.Tcp.Target);
    }

    [Fact]
    public void A_simulator_that_already_has_an_address_shows_the_notice_and_connects_only_when_asked()
    {
        simulator.SetValue(S, Setup.IP_ADDRESS_UUID, "127.0.0.5");
        ToWifiScreen();

        Assert.True(Wifi.already.ActiveSelf);
        Assert.Contains("ALREADY_CONNECTED", f.Log.Infos);
        Assert.Equal("127.0.0.5", Setup.ipAddressField.Text);
        f.Host.RunFor(5);
        Assert.Null(f.Tcp.Target);

        Wifi.connectWithoutSendButton.Press();
        Assert.Equal("Connecting…", f.Loading.loadText.Text);
        f.Host.RunFor(1.9);
        Assert.Null(f.Tcp.Target);
        f.Host.RunFor(0.2);
        Assert.Equal(("127.0.0.5", 50020), f.Tcp.Target);
        Assert.False(f.Radio.IsLinked(Address));
        Assert.Empty(simulator.Written);
    }

    [Fact]
    public void Credentials_without_a_connected_peripheral_go_back_to_the_bluetooth_screen()
    {
        Setup.ConnectWifi("Home", Password);
        f.Host.RunFor(0.3);
        Assert.Equal(ScreenType.ble, ScreenManager.Current);
        Assert.Equal(("Error", "No simulator found."), (f.Message.title.Text, f.Message.message.Text));
        Assert.DoesNotContain(f.Radio.Calls, c => c.StartsWith("write", StringComparison.Ordinal));
    }

    [Fact]
    public void A_peripheral_that_does_not_connect_in_ten_seconds_leaves_the_toggle_tappable_and_a_late_link_still_opens_wifi()
    {
        f.Radio.ConnectDelay = 12;
        ScanUntilListed().button.Press();
        f.Host.RunFor(Setup.PERIPHERAL_CONNECT_TIMEOUT + 0.1);

        Assert.False(f.Loading.IsShown);
        Assert.Equal("DISCONNECTED", Setup._uiBLEConnectionStatus.Text);
        Assert.Equal(("", true), (Setup._uiConnectBLEButton.Label, Setup._uiConnectBLEButton.Interactable));
        Assert.Equal(ScreenType.ble, ScreenManager.Current);

        Assert.True(f.Host.RunUntil(() => ScreenManager.Current == ScreenType.wifi, 10));
        Assert.Equal("Connected: " + Address, Setup._uiBLEConnectionStatus.Text);
    }

    [Fact]
    public void A_link_reported_just_before_the_overlay_time_out_is_not_undone_by_it()
    {
        // Reported at 4.5 + 5 s: the overlay's 10 s are not over yet, but would be before "just a second" ends.
        f.Radio.ConnectDelay = 4.5;
        ScanUntilListed().button.Press();
        f.Host.RunFor(12);

        Assert.Equal(ScreenType.wifi, ScreenManager.Current);
        Assert.Equal(Address, Setup._connectedAddress);
        Assert.Equal("Connected: " + Address, Setup._uiBLEConnectionStatus.Text);
        Setup.ConnectWifi("Home", Password);
        f.Host.RunFor(2);
        Assert.Equal(4, simulator.Written.Count);
    }

    [Fact]
    public void A_link_that_drops_by_itself_shows_disconnected_while_the_polls_go_on_until_the_link_is_dropped_here()
    {
        ToWifiScreen();
        f.Radio.DropLink(Address);
        Assert.Equal("DISCONNECTED", Setup._uiBLEConnectionStatus.Text);
        Assert.True(f.Setup.Ble.connected);

        var reads = f.Radio.Calls.Count(c => c.StartsWith("read", StringComparison.Ordinal));
        f.Host.RunFor(20);
        var later = f.Radio.Calls.Count(c => c.StartsWith("read", StringComparison.Ordinal));
        Assert.True(later > reads + 2, $"{later} reads after {reads}");
        Assert.Contains(f.Log.Infos, l => l.EndsWith(" timed out", StringComparison.Ordinal));
        // One read per poll waits at a time, however long the link stays silent.
        Assert.InRange(f.Setup.Ble.PendingActions, 0, 1);

        Setup.DisconnectBLE();
        f.Host.RunFor(25);
        var settled = f.Radio.Calls.Count(c => c.StartsWith("read", StringComparison.Ordinal));
        f.Host.RunFor(10);
        Assert.Equal(settled, f.Radio.Calls.Count(c => c.StartsWith("read", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_connect_toggle_drops_a_connected_peripheral_and_does_nothing_without_one()
    {
        Setup._uiConnectBLEButton.Press();
        Assert.DoesNotContain(f.Radio.Calls, c => c.StartsWith("disconnect", StringComparison.Ordinal));

        ToWifiScreen();
        Setup._uiConnectBLEButton.Press();
        Assert.Equal(("DISCONNECTING...", false), (Setup._uiConnectBLEButton.Label, Setup._uiConnectBLEButton.Interactable));
        f.Host.RunFor(0.2);
        Assert.False(f.Radio.IsLinked(Address));
        Assert.Equal(("CONNECT ON BLUETOOTH", true, "DISCONNECTED"),
            (Setup._uiConnectBLEButton.Label, Setup._uiConnectBLEButton.Interactable, Setup._uiBLEConnectionStatus.Text));
        Assert.False(f.Setup.Ble.connected);
    }

    [Fact]
    public void The_simulators_current_network_is_shown_and_an_empty_answer_keeps_it()
    {
        simulator.SetValue(S, Setup.SSID_CURR_UUID, "Office");
        ToWifiScreen();
        f.Host.RunFor(1);
        Assert.Equal(("Office", "Office"), (Setup.currentSimulatorWifiSSID, Setup.simulatorTargetWifi.Text));

        simulator.SetValue(S, Setup.SSID_CURR_UUID, "");
        f.Host.RunFor(6);
        Assert.Equal("Office", Setup.simulatorTargetWifi.Text);
    }
}
