using Orvex.Desktop.Platform.BlueZ;
using Orvex.Desktop.Platform.Wireless;
using static Orvex.Simulator.SimulatedBlePeripheral;

namespace Orvex.Desktop.Tests.platform.bluez;

/// <summary>
/// First-time set-up over BlueZ's D-Bus API, against a fake BlueZ on a private bus whose device is the emulator's
/// provisioning peripheral: the radio the start picks, the whole provisioning flow in real D-Bus messages, and the
/// faults a real radio has, each ending with the user told.
/// </summary>
public sealed class BlueZSetupTests
{
    private const string Password = "s3cret-Wifi-pass";

    public enum Bus
    {
        None,
        WithoutBlueZ,
        WithoutAdapter,
        PoweredOff,
        Ready,
    }

    [SkippableTheory]
    [InlineData(Bus.None, false, "Bluetooth LE radio: unavailable: no system bus at ")]
    [InlineData(Bus.WithoutBlueZ, false, "Bluetooth LE radio: unavailable: BlueZ (org.bluez) is not running on the system bus at ")]
    [InlineData(Bus.WithoutAdapter, false, "Bluetooth LE radio: unavailable: BlueZ runs but has no Bluetooth adapter")]
    [InlineData(Bus.PoweredOff, true, "Bluetooth LE radio: BlueZ, adapter hci0 (" + FakeBlueZ.AdapterAddress + ") on ")]
    [InlineData(Bus.Ready, true, "Bluetooth LE radio: BlueZ, adapter hci0 (" + FakeBlueZ.AdapterAddress + ") on ")]
    public async Task The_start_takes_BlueZ_when_the_bus_has_it_with_an_adapter_and_says_why_not_otherwise(Bus bus, bool blueZ, string line)
    {
        using var log = Log.Capture();
        using var daemon = bus == Bus.None ? null : new PrivateBus();
        using var fake = bus is Bus.None or Bus.WithoutBlueZ ? null : await FakeBlueZ.StartAsync(daemon!.Address, powered: bus != Bus.PoweredOff, adapter: bus != Bus.WithoutAdapter);
        var address = daemon?.Address ?? NoSystemBus.Address;

        var ble = DesktopSetupPlatform.Create(AppSettings.Loopback, null, null, address).Ble;

        Assert.Equal(blueZ, ble is BlueZCentral);
        if (!blueZ) Assert.IsType<UnavailableBleCentral>(ble);
        var said = Assert.Single(log.Lines, l => l.Text.StartsWith("Bluetooth LE radio: ", StringComparison.Ordinal)).Text;
        Assert.StartsWith(line, said, StringComparison.Ordinal);
        Assert.Equal(bus == Bus.PoweredOff, said.EndsWith("unavailable until switched on: the adapter is powered off (bluetoothctl power on)", StringComparison.Ordinal));
        Assert.Empty(fake?.Calls.Where(c => !c.StartsWith("GetManagedObjects", StringComparison.Ordinal)) ?? []);
    }

    [Fact]
    public void The_system_bus_is_the_one_the_environment_names_else_the_well_known_socket()
    {
        Assert.Equal("unix:path=/tmp/b", BlueZNames.SystemBusAddress(n => n == "DBUS_SYSTEM_BUS_ADDRESS" ? "unix:path=/tmp/b" : null));
        Assert.Equal("unix:path=/var/run/dbus/system_bus_socket", BlueZNames.SystemBusAddress(_ => null));
        Assert.Equal("unix:path=/var/run/dbus/system_bus_socket", BlueZNames.SystemBusAddress(_ => " "));
    }

    [SkippableFact]
    public void The_emulator_is_provisioned_over_DBus_and_the_session_goes_to_the_address_it_reads()
    {
        using var log = Log.Capture();
        using var rig = BlueZRig.Start();
        Assert.NotNull(rig.Radio);

        rig.ConnectToPeripheral();
        // The scan looked for the provisioning service only and ended when a peripheral was picked.
        Assert.Equal([SERVICE_UUID], rig.BlueZ.Filter);
        Assert.False(rig.BlueZ.Discovering);
        Assert.True(rig.BlueZ.IsConnected(rig.Address));
        Assert.Equal(Captions.Of("bleconnectedto", "Connected: {0}", rig.Address), rig.LinkStatus);
        Assert.All(new[] { COMMAND_UUID, SSID_UUID, PSK_UUID, IP_ADDRESS_UUID, SSID_CURR_UUID }, c =>
            Assert.Contains(log.Lines, l => l.Text.Contains("Enumerated: " + rig.Address + " - " + SERVICE_UUID + " - " + c, StringComparison.Ordinal)));

        rig.SendCredentials(Password);
        Assert.True(rig.Until(() => rig.Device.Ble.Joining, 5), "the credentials did not reach the peripheral");
        rig.Time.Advance(TimeSpan.FromSeconds(3));
        Assert.True(rig.Until(() => rig.Tcp.Connects.Count > 0, Orvex.Setup.IGNORE_ADDRESSES_AFTER_CREDENTIALS + Orvex.Setup.IP_POLL_INTERVAL + Orvex.Setup.NETWORK_CONNECT_DELAY + 2));

        Assert.Equal([("127.0.0.1", 50020)], rig.Tcp.Connects);
        Assert.Equal("Workshop", rig.Device.Ble.CurrentSsid);
        Assert.False(rig.BlueZ.IsConnected(rig.Address));
        // Reset, name, password, connect: in that order, each answered before the next went out.
        Assert.Equal(4, rig.BlueZ.Calls.Count(c => c.StartsWith("WriteValue", StringComparison.Ordinal)));
        Assert.Equal(4, log.Lines.Count(l => l.Text.Contains("Write result (", StringComparison.Ordinal) && l.Text.EndsWith(": " + BlueZCentral.WRITE_OK, StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Text.Contains("Read result (" + rig.Address.ToUpperInvariant() + ", " + SERVICE_UUID.ToUpperInvariant() + ", " + IP_ADDRESS_UUID.ToUpperInvariant() + "): 127.0.0.1", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_rebuilt_scene_gets_the_same_radio_quiet_again_with_the_old_link_dropped()
    {
        using var rig = BlueZRig.Start();
        rig.ConnectToPeripheral();
        var status = rig.LinkStatus;

        var again = DesktopSetupPlatform.Create(AppSettings.Loopback, null, null, rig.Bus.Address).Ble;

        Assert.Same(rig.Radio, again);
        Assert.True(Orvex.Tests.Pump.Until(rig.Host, () => !rig.BlueZ.IsConnected(rig.Address) && rig.Radio!.Busy == 0));
        Orvex.Tests.Pump.Until(rig.Host, () => false, 0.2);
        // The old scene's callbacks were forgotten: it hears nothing of the drop.
        Assert.Equal(status, rig.LinkStatus);
    }

    [SkippableFact]
    public void A_storm_of_signals_during_a_scan_is_served_by_few_reads_of_the_object_list()
    {
        const int signals = 2000;
        using var rig = BlueZRig.Start();
        Assert.Single(rig.Scan());
        int Lists() => rig.BlueZ.Calls.Count(c => c.StartsWith("GetManagedObjects", StringComparison.Ordinal));
        var before = Lists();

        rig.BlueZ.Storm(rig.Address, signals);
        rig.BlueZ.Storm(rig.Address, 1);
        // The last signal's read comes after the storm; then the radio is quiet.
        Assert.True(Orvex.Tests.Pump.Until(rig.Host, () => Lists() > before && rig.Radio!.Busy == 0, 10));
        Orvex.Tests.Pump.Until(rig.Host, () => false, 0.2);

        Assert.InRange(Lists() - before, 1, signals / 10);
        Assert.Single(rig.Setup.Setup.Peripherals);
    }

    [SkippableFact]
    public void With_the_adapter_off_the_user_is_told_to_switch_Bluetooth_on_and_can_once_it_is()
    {
        using var log = Log.Capture();
        using var rig = BlueZRig.Start(powered: false);
        Assert.NotNull(rig.Radio);

        Assert.Empty(rig.Scan());
        Assert.Equal(("Bluetooth", LocaleDropdown.GetString("enableble")), rig.Error);
        Assert.Contains(log.Errors, l => l.Contains("Bluetooth LE Not Enabled (the adapter hci0 is powered off)", StringComparison.Ordinal));
        Assert.DoesNotContain("StartDiscovery hci0", rig.BlueZ.Calls);

        // Switched on while the app runs: the next tap scans.
        rig.App.ErrorScreen.CloseErrorScreen();
        SetPowered(rig.Bus.Address);
        Assert.Single(rig.Scan());
    }

    [SkippableFact]
    public void The_adapter_switched_off_after_start_stops_the_scan_with_the_Bluetooth_error()
    {
        using var rig = BlueZRig.Start();
        Assert.Single(rig.Scan());
        rig.Setup.Setup.StopScanBLE();
        var lists = rig.BlueZ.Calls.Count(c => c.StartsWith("GetManagedObjects", StringComparison.Ordinal));
        rig.BlueZ.PowerOff();
        // The radio hears of it from BlueZ's signal and reads the objects anew.
        Assert.True(Orvex.Tests.Pump.Until(rig.Host, () => rig.BlueZ.Calls.Count(c => c.StartsWith("GetManagedObjects", StringComparison.Ordinal)) > lists && rig.Radio!.Busy == 0));

        rig.Setup.Setup.ToggleScanBLE();
        rig.RunFor(0.5);

        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("bleerror")), rig.Error);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
    }

    [SkippableFact]
    public void A_device_that_disappears_mid_flow_shows_as_disconnected_and_credentials_sent_then_are_refused()
    {
        using var log = Log.Capture();
        using var rig = BlueZRig.Start();
        rig.ConnectToPeripheral();

        rig.BlueZ.Vanish(rig.Address);
        Assert.True(rig.Until(() => rig.LinkStatus == Captions.Of("bledisconnected", "DISCONNECTED"), 5));
        Assert.Contains(log.Lines, l => l.Text.Contains("Disconnected: " + rig.Device.Ble.Name, StringComparison.Ordinal));

        rig.SendCredentials(Password);
        rig.RunFor(0.1);
        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("nodevice")), rig.Error);
        Assert.Equal(ScreenType.ble, ScreenManager.Current);
        Assert.DoesNotContain(rig.BlueZ.Calls, c => c.StartsWith("WriteValue", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_refused_write_is_answered_with_its_error_and_the_flow_ends_without_an_address()
    {
        using var log = Log.Capture();
        using var rig = BlueZRig.Start(script: b => b.RefusedWrites.Add(PSK_UUID));
        rig.Device.Ble.RequiredPassword = Password;
        rig.ConnectToPeripheral();

        rig.SendCredentials(Password);
        Assert.True(rig.Until(() => rig.BlueZ.Calls.Count(c => c.StartsWith("WriteValue", StringComparison.Ordinal)) == 4, 20));
        rig.Time.Advance(TimeSpan.FromSeconds(3));
        Assert.True(rig.Until(() => rig.Error != null, Orvex.Setup.ADDRESS_WAIT + 2));

        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("novalidip")), rig.Error);
        Assert.Contains(log.Lines, l => l.Text.Contains("Write result (" + rig.Address + ", " + SERVICE_UUID + ", " + PSK_UUID + ", " + BLEClient.MASK + "): Error: org.bluez.Error.NotPermitted (Write not permitted)", StringComparison.Ordinal));
        // The writes after the refused one still went out, one after another.
        Assert.Equal(4, rig.BlueZ.Calls.Count(c => c.StartsWith("WriteValue", StringComparison.Ordinal)));
        Assert.Equal(NoAddress, rig.Device.Ble.NetworkAddress);
        Assert.Empty(rig.Tcp.Connects);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_read_never_answered_times_out_in_the_queue_and_the_other_reads_go_on()
    {
        using var log = Log.Capture();
        var timeouts = BlueZTimeouts.Default with { Operation = TimeSpan.FromSeconds(0.3) };
        using var rig = BlueZRig.Start(script: b => b.SilentReads.Add(IP_ADDRESS_UUID), timeouts: timeouts);
        rig.ConnectToPeripheral();

        rig.SendCredentials(Password);
        // Each unanswered address read holds the queue for its 5 s; the writes go between them.
        Assert.True(rig.Until(() => rig.Device.Ble.Joining, 20));
        rig.Time.Advance(TimeSpan.FromSeconds(3));
        Assert.True(rig.Until(() => rig.Error != null, Orvex.Setup.ADDRESS_WAIT + 2));

        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("novalidip")), rig.Error);
        Assert.Contains(log.Lines, l => l.Text.Contains(" timed out", StringComparison.Ordinal));
        Assert.Contains(log.Errors, l => l.Contains("BlueZ: read " + rig.Address + " " + IP_ADDRESS_UUID + " failed: no answer in time", StringComparison.Ordinal));
        // The network name the simulator joined is still read while the address is not.
        Assert.Equal("Workshop", rig.Setup.Setup.currentSimulatorWifiSSID);
        Assert.Empty(rig.Tcp.Connects);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Services_slow_to_resolve_outlast_the_connecting_overlay_and_the_Wifi_screen_opens_when_they_are_there(bool never)
    {
        var timeouts = BlueZTimeouts.Default with { Resolve = TimeSpan.FromSeconds(never ? 0.3 : 20) };
        using var rig = BlueZRig.Start(script: b => b.HoldServices = true, timeouts: timeouts);
        var entry = Assert.Single(rig.Scan());

        entry.button.Press();
        Assert.True(rig.Until(() => rig.LinkStatus == Captions.Of("bledisconnected", "DISCONNECTED"), 15));
        Assert.NotEqual(ScreenType.wifi, ScreenManager.Current);

        if (never) Assert.True(rig.Until(() => !rig.BlueZ.IsConnected(rig.Address), 30), "the half-made link was kept");
        rig.BlueZ.ResolveServices();
        var opened = rig.Until(() => ScreenManager.Current == ScreenType.wifi, 30);

        Assert.Equal(!never, opened);
        // Given up, the half-made link is dropped so the peripheral advertises again.
        Assert.Equal(!never, rig.BlueZ.IsConnected(rig.Address));
    }

    private static void SetPowered(string bus)
    {
        using var connection = new Tmds.DBus.Protocol.DBusConnection(bus);
        connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(BlueZNames.Service, FakeBlueZ.AdapterPath, BlueZNames.Properties, "Set", "ssv", Tmds.DBus.Protocol.MessageFlags.None);
        w.WriteString(BlueZNames.Adapter);
        w.WriteString("Powered");
        w.WriteVariantBool(true);
        connection.CallMethodAsync(w.CreateMessage()).GetAwaiter().GetResult();
    }
}
