using Orvex.Desktop.Platform.BlueZ;
using Orvex.Simulator;

namespace Orvex.Desktop.Platform.Wireless;

/// <summary>
/// The platform pieces of discovery and first-time setup on the desktop: the network settings from
/// "settings.json", the machine's Wi-Fi through nmcli where NetworkManager is installed, and the radio: BlueZ over
/// the system bus when it runs with an adapter, else the unavailable one (the user is told to switch Bluetooth on);
/// with <c>--demo</c> an in-memory radio serves the embedded emulator's provisioning peripheral instead, and
/// discovery asks the emulator on loopback. The start logs which radio it took, and why when none.
/// </summary>
public static class DesktopSetupPlatform
{
    /// <summary>Where discovery asks in the demo: loopback only, so the demo never broadcasts onto the user's network.</summary>
    public const string DemoBroadcastAddress = "127.255.255.255";

    /// <summary>The network the demo's machine seems to be on when nmcli cannot tell: provisioning needs a name to send.</summary>
    public const string DemoSsid = "Orvex Demo Wi-Fi";

    /// <summary>How long the start waits for the system bus to say whether BlueZ runs.</summary>
    public static readonly TimeSpan BusProbeBound = TimeSpan.FromSeconds(2);

    private static readonly Lock RadiosGate = new();
    private static readonly Dictionary<string, BlueZCentral> Radios = new(StringComparer.Ordinal);

    /// <summary>What a Windows or macOS user is told instead of "turn Bluetooth on": the app has no radio for those yet.</summary>
    public const string NoRadioMessage = "blesystemunavailable";

    public static SetupOptions Create(AppOptions options, SimulatorDevice? demo) =>
        Create(AppSettings.Load(options.ConfigDir), demo, OperatingSystem.IsWindows() ? NetshWifiWrapper.TryCreate() : NmcliWifiWrapper.TryCreate());

    /// <summary>The same from settings already read and the Wi-Fi found (or not); a demo device must be running (its UDP port is bound).</summary>
    public static SetupOptions Create(AppSettings settings, SimulatorDevice? demo, IWifiWrapper? wifi) =>
        Create(settings, demo, wifi, BlueZNames.SystemBusAddress());

    /// <summary>The same with the system bus at <paramref name="systemBus"/> (a D-Bus address).</summary>
    public static SetupOptions Create(AppSettings settings, SimulatorDevice? demo, IWifiWrapper? wifi, string systemBus)
    {
        if (demo is { IsRunning: false }) throw new ArgumentException("the demo simulator is not running, so it has no discovery port yet", nameof(demo));
        if (demo == null)
        {
            return new SetupOptions
            {
                Settings = settings,
                Wifi = wifi,
                // BlueZ is Linux's; Windows and macOS have no radio of ours yet and say so.
                Ble = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? new UnavailableBleCentral(NoRadioMessage) : SystemRadio(systemBus),
                Permissions = new FakePermissions(),
            };
        }
        var radio = new FakeBleCentral();
        radio.Peripherals.Add(new SimulatedPeripheralModel(demo.Ble));
        Log.Info("Bluetooth LE radio: simulated, serving the demo simulator's peripheral " + demo.Ble.Address);
        return new SetupOptions
        {
            Settings = settings with { DiscoveryBroadcastAddress = DemoBroadcastAddress, DiscoveryPort = demo.UdpPort },
            Wifi = wifi ?? DemoWifi(),
            Ble = radio,
            Permissions = new FakePermissions(),
        };
    }

    /// <summary>
    /// BlueZ when the bus has it with an adapter, else the unavailable radio. One BlueZ radio per bus for the
    /// process: the scene is rebuilt on a layout change, and each radio holds a bus connection.
    /// </summary>
    private static IBleCentral SystemRadio(string bus)
    {
        var status = BlueZProbe.Probe(bus, BusProbeBound);
        Log.Info(status.LogLine(bus));
        if (!status.Usable) return new UnavailableBleCentral();
        lock (RadiosGate)
        {
            if (Radios.TryGetValue(bus, out var radio)) radio.Deinitialize(); // the old scene's callbacks go with it
            else Radios[bus] = radio = new BlueZCentral(bus, scanFilter: [Setup.SERVICE_UUID]);
            return radio;
        }
    }

    private static FakeWifiWrapper DemoWifi()
    {
        var wifi = new FakeWifiWrapper { CurrentSsid = "\"" + DemoSsid + "\"" };
        wifi.ScanResults.Add(new WifiScanResult(DemoSsid, -48, WifiSecurity.WPA2));
        wifi.ScanResults.Add(new WifiScanResult("Workshop", -67, WifiSecurity.WPA));
        return wifi;
    }
}
