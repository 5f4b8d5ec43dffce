using System.Net;
using Orvex.Desktop.Views;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// The setup screens opened alone by <c>--scene NAME</c>, each in a plausible state: a few simulators in the
/// discovery list, two peripherals on the Bluetooth screen, the Wi-Fi screen after a peripheral connected, the
/// rename window over a connected session, the smart-plug window after a scan. Nothing reaches past loopback:
/// discovery asks 127.255.255.255 on the discard port, the radio and the Wi-Fi are in memory.
/// </summary>
public static class SetupSamples
{
    /// <summary>Loopback only: these scenes must never broadcast onto the machine's network or probe it.</summary>
    public static readonly AppSettings Settings = AppSettings.Loopback;

    public static readonly (string Answer, IPEndPoint From)[] Simulators =
    [
        ("ZAVOVUDAD2;id1;Garage;50020;AVAILABLE", new IPEndPoint(IPAddress.Parse("192.168.1.21"), 50010)),
        ("ZAVOVUDAD;id2;Attic;50020;RESERVED", new IPEndPoint(IPAddress.Parse("192.168.1.22"), 50010)),
        ("ZAVOVUDAD_EMU;id3;Bench;50020;UPDATING", new IPEndPoint(IPAddress.Parse("192.168.1.23"), 50010)),
    ];

    public const string PeripheralAddress = "02:00:5E:10:1A:2B";

    /// <summary>The names the sample peripherals advertise, as a simulator names itself before it has a name of its own.</summary>
    public static readonly string[] PeripheralNames = ["Orvex 1A2B", "Orvex 7F3C"];

    // ---- the five scenes ----

    /// <summary>The discovery screen with three simulators that keep answering.</summary>
    public static NetworkDiscoveryScript Discovery(Host host)
    {
        var (_, setup) = Build(host, new SetupOptions(), discovery: true);
        host.RunFor(0.3);
        host.CreateObject("SampleAnswers").AddComponent(new DiscoveryAnswers(setup.Discovery, Simulators));
        setup.Setup.ipAddressField.Text = "192.168.1.21";
        return setup.Discovery;
    }

    /// <summary>The Bluetooth screen a second after its scan found two peripherals.</summary>
    public static Setup Bluetooth(Host host)
    {
        var radio = new FakeBleCentral();
        radio.AddPeripheral(PeripheralAddress, PeripheralNames[0]);
        radio.AddPeripheral("02:00:5E:10:7F:3C", PeripheralNames[1]);
        var (_, setup) = Build(host, new SetupOptions { Ble = radio });
        host.RunFrames(1);
        setup.Setup.GoToBLE();
        host.RunFor(2);
        return setup.Setup;
    }

    /// <summary>The Wi-Fi screen of a connected peripheral: the machine's network filled in, the networks in range listed, and the notice that this simulator already has an address.</summary>
    public static WifiscreenManager Wifi(Host host)
    {
        var radio = new FakeBleCentral();
        radio.AddPeripheral(PeripheralAddress, PeripheralNames[0])
            .With(Orvex.Setup.SERVICE_UUID, Orvex.Setup.SSID_CURR_UUID, "Garage")
            .With(Orvex.Setup.SERVICE_UUID, Orvex.Setup.IP_ADDRESS_UUID, "192.168.1.40");
        var wifi = new FakeWifiWrapper { CurrentSsid = "\"Workshop\"" };
        wifi.ScanResults.Add(new WifiScanResult("Workshop", -48, WifiSecurity.WPA2));
        wifi.ScanResults.Add(new WifiScanResult("Garage", -61, WifiSecurity.WPA2));
        wifi.ScanResults.Add(new WifiScanResult("Café guest", -79, WifiSecurity.OPEN));
        var (_, setup) = Build(host, new SetupOptions { Ble = radio, Wifi = wifi });
        host.RunFrames(1);
        setup.Setup.GoToBLE();
        host.RunFor(1.5);
        setup.Setup.ConnectBLE(PeripheralAddress);
        host.RunFor(7);
        setup.Wifi.pw.Text = "workshop-key";
        setup.Wifi.ShowAvailableWiFi();
        host.RunFor(WifiscreenManager.SCAN_WAIT + 0.5);
        return setup.Wifi;
    }

    /// <summary>The rename window over the main screen of a connected simulator.</summary>
    public static RenameDevice Rename(Host host)
    {
        var (scene, setup) = Build(host, new SetupOptions(), out var channel);
        PanelSamples.Connect(scene, channel);
        ScreenManager.ChangeScreen(ScreenType.main);
        host.RunFor(0.5);
        setup.Rename.Show(true, "Garage");
        return setup.Rename;
    }

    /// <summary>The smart-plug window after a scan that found two plugs, for a simulator paired with the first.</summary>
    public static SmartplugDiscovery Smartplug(Host host)
    {
        var (_, setup) = Build(host, new SetupOptions());
        host.RunFrames(1);
        var plugs = setup.Smartplug;
        // The window stays closed, so no scan runs: the list is filled as a finished scan leaves it.
        foreach (var address in new[] { "192.168.1.40", "192.168.1.57" })
            ListEntry.Add(plugs.plugTemplate, () => SmartplugDiscovery.EntryLabel(address), address, () => plugs.ipField.Text = address);
        plugs.SmartplugData(SmartplugType.WIFI, "192.168.1.40");
        plugs.ipField.Text = "192.168.1.40";
        plugs.scanningObj.Text = "Searching.. 254/255";
        return plugs;
    }

    // ---- their views ----

    public static NetworkDiscoveryView DiscoveryView(NetworkDiscoveryScript discovery, ViewContext context) =>
        new(discovery, context.Host.Single<Setup>()!, context);

    public static BluetoothScreenView BluetoothView(Setup setup, ViewContext context) =>
        new(setup, context.Host.Components.OfType<BluetoothScreen>().First(), context);

    public static WifiScreenView WifiView(WifiscreenManager wifi, ViewContext context) =>
        new(wifi, context.Host.Single<Setup>()!, context);

    public static RenameWindowView RenameView(RenameDevice rename, ViewContext context) => new(rename, context);

    public static SmartplugWindowView SmartplugView(SmartplugDiscovery plugs, ViewContext context) => new(plugs, context);

    // ---- the scene under them ----

    private static (AppScene, SetupScene) Build(Host host, SetupOptions options, bool discovery = false) => Build(host, options, out _, discovery);

    /// <param name="discovery">Whether the discovery search runs when its screen shows; the other scenes pass that screen on the way to theirs.</param>
    private static (AppScene, SetupScene) Build(Host host, SetupOptions options, out FakeSimulatorLink channel, bool discovery = false)
    {
        channel = SampleLinks.Panel(DeviceType.ORV2);
        var scene = AppScene.Build(host, new SceneOptions
        {
            TcpChannel = channel.Attach,
            UdpChannel = channel.Udp,
            Shell = new FakeSystemShell(),
            Full = false,
        });
        var setup = SetupScene.AddTo(scene, options with
        {
            Settings = Settings,
            Permissions = options.Permissions ?? new FakePermissions(),
            KeepAwake = new FakeKeepAwake(),
            OwnAddresses = new FakeOwnAddresses(IPAddress.Loopback),
        });
        setup.Discovery.Enabled = discovery;
        return (scene, setup);
    }
}
