using Orvex.Simulator;

namespace Orvex.Desktop.Platform.Wireless;

/// <summary>
/// The platform pieces of discovery and first-time setup on the desktop: the network settings from
/// "settings.json", the machine's Wi-Fi through nmcli where NetworkManager is installed, and the radio. Linux has
/// no Bluetooth LE library here, so the radio is the unavailable one (the user is told to switch Bluetooth on);
/// with <c>--demo</c> an in-memory radio serves the embedded emulator's provisioning peripheral instead, and
/// discovery asks the emulator on loopback.
/// </summary>
public static class DesktopSetupPlatform
{
    /// <summary>Where discovery asks in the demo: loopback only, so the demo never broadcasts onto the user's network.</summary>
    public const string DemoBroadcastAddress = "127.255.255.255";

    /// <summary>The network the demo's machine seems to be on when nmcli cannot tell: provisioning needs a name to send.</summary>
    public const string DemoSsid = "Orvex Demo Wi-Fi";

    /// <summary>What a Windows or macOS user is told instead of "turn Bluetooth on": the app has no radio for those yet.</summary>
    public const string NoRadioMessage = "blesystemunavailable";

    public static SetupOptions Create(AppOptions options, SimulatorDevice? demo) =>
        Create(AppSettings.Load(options.ConfigDir), demo, OperatingSystem.IsWindows() ? NetshWifiWrapper.TryCreate() : NmcliWifiWrapper.TryCreate());

    /// <summary>The same from settings already read and the Wi-Fi found (or not); a demo device must be running (its UDP port is bound).</summary>
    public static SetupOptions Create(AppSettings settings, SimulatorDevice? demo, IWifiWrapper? wifi)
    {
        if (demo is { IsRunning: false }) throw new ArgumentException("the demo simulator is not running, so it has no discovery port yet", nameof(demo));
        if (demo == null)
        {
            return new SetupOptions
            {
                Settings = settings,
                Wifi = wifi,
                Ble = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? new UnavailableBleCentral(NoRadioMessage) : new UnavailableBleCentral(),
                Permissions = new FakePermissions(),
            };
        }
        var radio = new FakeBleCentral();
        radio.Peripherals.Add(new SimulatedPeripheralModel(demo.Ble));
        return new SetupOptions
        {
            Settings = settings with { DiscoveryBroadcastAddress = DemoBroadcastAddress, DiscoveryPort = demo.UdpPort },
            Wifi = wifi ?? DemoWifi(),
            Ble = radio,
            Permissions = new FakePermissions(),
        };
    }

    private static FakeWifiWrapper DemoWifi()
    {
        var wifi = new FakeWifiWrapper { CurrentSsid = "\"" + DemoSsid + "\"" };
        wifi.ScanResults.Add(new WifiScanResult(DemoSsid, -48, WifiSecurity.WPA2));
        wifi.ScanResults.Add(new WifiScanResult("Workshop", -67, WifiSecurity.WPA));
        return wifi;
    }
}
