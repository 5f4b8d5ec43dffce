namespace Orvex;

/// <summary>
/// Puts discovery and first-time setup into an application scene: the components on their screens, their lists
/// and windows, the platform services they use, and the references between them. Main thread only.
/// </summary>
public sealed class SetupScene
{
    private SetupScene() { }

    public NetworkDiscoveryScript Discovery { get; private set; } = null!;
    public Setup Setup { get; private set; } = null!;
    public BLEClient Ble { get; private set; } = null!;
    public BluetoothScreen BluetoothScreen { get; private set; } = null!;
    public WifiscreenManager Wifi { get; private set; } = null!;
    public RenameDevice Rename { get; private set; } = null!;
    public SmartplugDiscovery Smartplug { get; private set; } = null!;

    /// <summary>The show-password switch of the Wi-Fi password.</summary>
    public PasswordInput WifiPassword { get; private set; } = null!;

    /// <summary>The rename window (over the main screen) and the smart-plug window (a page of the main screen).</summary>
    public SceneObject RenameWindow { get; private set; } = null!;
    public SceneObject SmartplugWindow { get; private set; } = null!;

    public static SetupScene AddTo(AppScene scene, SetupOptions? options = null)
    {
        options ??= new SetupOptions();
        var s = new SetupScene();
        s.Create(scene, options);
        return s;
    }

    private void Create(AppScene scene, SetupOptions options)
    {
        var host = scene.Host;
        host.SetService(options.Settings ?? AppSettings.Of(host));
        var ble = options.Ble ?? new UnavailableBleCentral();
        host.SetService(ble);
        if (options.Permissions != null) host.SetService(options.Permissions);
        if (options.KeepAwake != null) host.SetService(options.KeepAwake);
        if (options.Wifi != null) host.SetService(options.Wifi);
        host.SetService(options.OwnAddresses ?? new SystemOwnAddresses());
        // A radio that runs on frames (the in-memory one) answers from its own step, before the client's.
        if (ble is Component { SceneObject: null } radio) host.CreateObject("BleRadio").AddComponent(radio);

        var setupObject = host.CreateObject("Setup");
        Ble = setupObject.AddComponent(new BLEClient { central = ble });
        var peripherals = scene.BleScreen.CreateChild("PeripheralList");
        Setup = setupObject.AddComponent(new Setup
        {
            _bleClient = Ble,
            bluetoothSampleButton = peripherals.CreateChild("Peripheral", active: false),
        });
        BluetoothScreen = scene.BleScreen.AddComponent<BluetoothScreen>();

        var devices = scene.DiscoveryScreen.CreateChild("DeviceList");
        var discovery = new NetworkDiscoveryScript { networkButtonSample = devices.CreateChild("Device", active: false) };
        if (options.DiscoverySocket != null) discovery.socketFactory = options.DiscoverySocket;
        Discovery = scene.DiscoveryScreen.AddComponent(discovery);

        var scroll = scene.WifiScreen.CreateChild("WifiList", active: false);
        Wifi = scene.WifiScreen.AddComponent(new WifiscreenManager
        {
            already = scene.WifiScreen.CreateChild("AlreadyConnected", active: false),
            scrollView = scroll,
            sampleBtn = scroll.CreateChild("Network", active: false),
        });
        Setup.wifiScreenManager = Wifi;
        WifiPassword = scene.WifiScreen.AddComponent(new PasswordInput { field = Wifi.pw });

        RenameWindow = scene.MainScreen.CreateChild("RenameWindow", active: false);
        Rename = RenameWindow.AddComponent(new RenameDevice());

        SmartplugWindow = scene.Pages.CreateChild("SmartplugWindow", active: false);
        var plugs = SmartplugWindow.CreateChild("PlugList");
        Smartplug = SmartplugWindow.AddComponent(new SmartplugDiscovery
        {
            listParent = plugs,
            plugTemplate = plugs.CreateChild("Plug", active: false),
        });
        scene.Session.smartplugWindow = Smartplug;
    }
}
