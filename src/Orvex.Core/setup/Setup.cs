using System.Globalization;
using System.Net;
using System.Text;

namespace Orvex;

/// <summary>
/// Takes the user from the start of the application to a connected simulator: the manual connect to the address
/// field, the automatic connect at start, and first-time setup over Bluetooth LE (permissions, scan, peripheral
/// connect, the Wi-Fi credentials, then polling the simulator's address until it has joined the network).
/// Sits on an always-active object of its own, so its timed steps outlive screen changes. Main thread only.
/// </summary>
public sealed class Setup : Component
{
    public const string SERVICE_UUID = "00010000-4df5-405f-a9e4-64a8cdd55b3d";
    public const string COMMAND_UUID = "00010001-4df5-405f-a9e4-64a8cdd55b3d";
    public const string SSID_UUID = "00010002-4df5-405f-a9e4-64a8cdd55b3d";
    public const string PSK_UUID = "00010003-4df5-405f-a9e4-64a8cdd55b3d";
    public const string IP_ADDRESS_UUID = "00010010-4df5-405f-a9e4-64a8cdd55b3d";
    public const string SSID_CURR_UUID = "00010011-4df5-405f-a9e4-64a8cdd55b3d";
    public const string IP_ADDRESS_ETH_UUID = "00010012-4df5-405f-a9e4-64a8cdd55b3d";
    public const string SERVICE_NAME = "OrvexService";


    public const string IP_ADDRESS_KEY = "IP_ADDRESS";
    /// <summary>The simulator's ports as a manual connection has always used them; the settings may name others.</summary>
    public const string DEFAULT_TCP_PORT = "50020";
    public const string TCP_PORT_KEY = "TCP_PORT";
    public const string UDP_PORT_KEY = "UDP_PORT";
    public const string AUTO_CONNECT_KEY = "AUTO_CONNECT";

    public const string FINE_LOCATION = "android.permission.ACCESS_FINE_LOCATION";
    public const string BLUETOOTH_SCAN = "android.permission.BLUETOOTH_SCAN";
    public const string BLUETOOTH_CONNECT = "android.permission.BLUETOOTH_CONNECT";

    public const double SCAN_START_DELAY = 1;
    public const float PERIPHERAL_CONNECT_TIMEOUT = 10;
    public const double ATTACHED_DELAY = 1;
    public const double SSID_POLL_INTERVAL = 5;
    public const float SSID_READ_TIMEOUT = 10;
    public const double IP_POLL_INTERVAL = 3;
    public const float IP_READ_TIMEOUT = 5;
    public const double IGNORE_ADDRESSES_AFTER_CREDENTIALS = 5;
    public const float ADDRESS_WAIT = 35;
    public const double NETWORK_CONNECT_DELAY = 2;

    // ---- set by the scene ----

    public WifiscreenManager? wifiScreenManager;
    public BLEClient _bleClient = null!;

    /// <summary>Inactive template of a peripheral entry (<see cref="ListEntry"/>); its parent is the peripheral list.</summary>
    public SceneObject bluetoothSampleButton = null!;

    // ---- controls ----

    /// <summary>The manual-connect address, shown on the discovery screen; the source of every network connection.</summary>
    public readonly InputField ipAddressField = new("ipAddress") { Placeholder = "192.168.1.10" };
    public readonly Button connectButton = new("manualConnect");
    public readonly Toggle automaticallyConnectToggle = new("autoConnect");

    /// <summary>On the main screen's tab bar.</summary>
    public readonly TextLabel ipTextOnPanelTabs = new("ipOnTabs");

    /// <summary>On the Wi-Fi screen: the network the simulator uses now.</summary>
    public readonly TextLabel simulatorTargetWifi = new("simulatorWifi");

    // On the Bluetooth screen.
    public readonly Button _uiScanButton = new("bleScan");
    public readonly TextLabel _uiScanningStatus = new("bleScanStatus");
    public readonly Button _uiConnectBLEButton = new("bleConnect");
    public readonly TextLabel _uiBLEConnectionStatus = new("bleConnectionStatus");

    // ---- state ----

    public bool _scanning;
    public string _connectedAddress = "";
    public string currentSimulatorWifiSSID = "";
    public bool delayIPRead;
    public bool tryingToConnect;

    private Sequence? ssidPoll, ipPoll, ignoreAddresses;
    private IDisposable? captions;

    /// <summary>What the Bluetooth screen's status lines and buttons say, as table keys with their English, so a change of language can say it again.</summary>
    private (string Key, string English) scanStatus = ("", ""), scanLabel = ("scan", "Scan"),
        connectLabel = ("bleconnectbutton", "CONNECT ON BLUETOOTH"), linkStatus = ("", "");
    private bool ssidReadPending, ipReadPending;

    public static Setup Instance() =>
        Host.Current?.Single<Setup>()
        ?? throw new InvalidOperationException("The Setup component is missing from the scene. Add it to an always-active object.");

    /// <summary>Most peripherals one scan takes notice of (named or not); further addresses are dropped until the next scan.</summary>
    public const int MAX_PERIPHERALS = 64;

    private readonly HashSet<string> seenPeripherals = [];
    private readonly DropLog bleDrops = new(kinds: 1);

    /// <summary>The peripherals listed, in the order reported.</summary>
    public IReadOnlyList<ListEntry> Peripherals => TemplateList.Entries<ListEntry>(bluetoothSampleButton);

    protected internal override void Awake()
    {
        if (!Host.ClaimSingle(this))
        {
            Log.Error("A second Setup removes itself");
            SceneObject.Destroy();
            return;
        }
        _bleClient ??= SceneObject.GetComponent<BLEClient>()!;
        connectButton.Click += () => ConnectToSimulator(null);
        automaticallyConnectToggle.ValueChanged += _ => AutoConnectToggleValueChanged(automaticallyConnectToggle);
        _uiScanButton.Click += ToggleScanBLE;
        _uiConnectBLEButton.Click += ToggleConnectBLE;
        captions = Captions.Follow(Host, ShowCaptions);
    }

    private void ShowCaptions()
    {
        connectButton.Label = Captions.Of("connectbutton", "CONNECT");
        _uiScanningStatus.Text = Caption(scanStatus);
        _uiScanButton.Label = Caption(scanLabel);
        _uiConnectBLEButton.Label = Caption(connectLabel);
        _uiBLEConnectionStatus.Text = linkStatus.Key == "bleconnectedto"
            ? Captions.Of(linkStatus.Key, linkStatus.English, RichText.Plain(_connectedAddress))
            : Caption(linkStatus);
    }

    private static string Caption((string Key, string English) text) => text.Key.Length == 0 ? "" : Captions.Of(text.Key, text.English);

    private void SetScan((string Key, string English) status, (string Key, string English) label)
    {
        scanStatus = status;
        scanLabel = label;
        ShowCaptions();
    }

    private void SetLink((string Key, string English) status, (string Key, string English) label, bool interactable)
    {
        linkStatus = status;
        connectLabel = label;
        _uiConnectBLEButton.Interactable = interactable;
        ShowCaptions();
    }

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        if (Host.Single<Setup>() == this) Host.ReleaseSingle<Setup>();
    }

    protected internal override void Start()
    {
        Host.Single<IKeepAwake>()?.KeepScreenOn(true);
        ipAddressField.Text = Host.Prefs.GetString(IP_ADDRESS_KEY, "");
        ScreenManager.ChangeScreen(ScreenType.discovery);
        if (Host.Prefs.GetInt(AUTO_CONNECT_KEY, 0) == 1)
        {
            automaticallyConnectToggle.SetIsOnWithoutNotify(true);
            ConnectToSimulator(null);
        }
        else
        {
            automaticallyConnectToggle.SetIsOnWithoutNotify(false);
        }
    }

    // ---- manual connect ----

    /// <summary>
    /// Connects to the address in the address field. <paramref name="name"/> is the simulator's name when it is known
    /// (from the discovery list); without one the session learns it from the simulator's system information.
    /// </summary>
    public void ConnectToSimulator(Action? todoAfter, string name = "")
    {
        var text = ipAddressField.Text.Trim();
        // The ports are the simulator's 50020 and 50010 unless the settings name others (the demo's emulator).
        var settings = AppSettings.Of(Host);
        var tcpPort = settings.SimulatorTcpPort;
        var udpPort = settings.SimulatorUdpPort;
        if (!IPAddress.TryParse(text, out var address))
        {
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), text.Length == 0
                ? LocaleDropdown.GetString("noaddress")
                : string.Format(CultureInfo.InvariantCulture, LocaleDropdown.GetString("invalidaddress"), RichText.Plain(text)));
            FullscreenLoad.Hide();
            ScreenManager.ChangeScreen(ScreenType.discovery);
            return;
        }
        var device = new ZavOvudad(address, tcpPort, udpPort, "id", name.Trim(), DeviceStatus.Available);
        Log.Info("started connecting");
        ConfigManager.Instance().ConnectToDevice(device,
            () =>
            {
                ScreenManager.ChangeScreen(ScreenType.main);
                ipTextOnPanelTabs.Text = string.Format(CultureInfo.InvariantCulture, LocaleDropdown.GetString("ipontabs"), address);
                ConfigManager.Instance().GetSimulatorParameters();
                Host.Prefs.SetString(IP_ADDRESS_KEY, address.ToString());
                Host.Prefs.SetInt(TCP_PORT_KEY, tcpPort);
                Host.Prefs.SetInt(UDP_PORT_KEY, udpPort);
                Host.Prefs.Save();
                todoAfter?.Invoke();
                FullscreenLoad.Hide();
            },
            error =>
            {
                Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"),
                    string.Format(CultureInfo.InvariantCulture, LocaleDropdown.GetString("unabletoconnect"), address));
                Log.Error("Error connecting to device - " + error);
                DisconnectBLE();
                ScreenManager.ChangeScreen(ScreenType.discovery);
                FullscreenLoad.Hide();
            });
    }

    public void AutoConnectToggleValueChanged(Toggle toggle)
    {
        Host.Prefs.SetInt(AUTO_CONNECT_KEY, toggle.IsOn ? 1 : 0);
        Host.Prefs.Save();
    }

    public void QuitApp() => Host.Quit();

    // ---- Bluetooth provisioning ----

    /// <summary>One permission per tap: the user taps again after granting one.</summary>
    public void GoToBLE()
    {
        var permissions = Host.Single<IPermissions>();
        foreach (var (permission, name) in new[] { (FINE_LOCATION, "FINELOCATION"), (BLUETOOTH_SCAN, "BLUETOOTH_SCAN"), (BLUETOOTH_CONNECT, "BLUETOOTH_CONNECT") })
        {
            if (permissions == null || permissions.HasUserAuthorizedPermission(permission)) continue;
            Log.Info("asking for " + name + " permission...");
            permissions.RequestUserPermission(permission);
            return;
        }
        if (_bleClient.IsInitialized)
        {
            Log.Info("BLE already initialized!");
            ShowBluetoothScreen();
            return;
        }
        Log.Info("initializing ble");
        _bleClient.Init(ShowBluetoothScreen);
    }

    private void ShowBluetoothScreen()
    {
        ScreenManager.ChangeScreen(ScreenType.ble);
        StartSequence(After(SCAN_START_DELAY, ToggleScanBLE));
    }

    public void ToggleScanBLE()
    {
        if (_scanning) StopScanBLE();
        else if (_bleClient.IsInitialized) ScanBLE();
    }

    public void ScanBLE()
    {
        TemplateList.Clear(bluetoothSampleButton);
        seenPeripherals.Clear();
        try
        {
            _bleClient.Scan(null, Found);
        }
        catch (Exception e)
        {
            ScreenManager.ChangeScreen(ScreenType.discovery);
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("bleerror"));
            Log.Error("BLE error when scanning! " + e.Message);
            _bleClient.Deinitialize();
            return;
        }
        _scanning = true;
        SetScan(("blescanning", "SCANNING..."), ("blestop", "STOP"));
    }

    private void Found(string address, string name)
    {
        // A radio may report a peripheral on every advertisement, and a crowd of advertisers (or one changing its
        // address) would fill the screen: each address counts once, and only the first ones are kept.
        if (seenPeripherals.Contains(address)) return;
        if (seenPeripherals.Count >= MAX_PERIPHERALS)
        {
            bleDrops.Error(0, address, a => "BLE: more than " + MAX_PERIPHERALS + " peripherals in one scan, " + LogText.Of(a, 40) + " dropped");
            return;
        }
        seenPeripherals.Add(address);
        Log.Info("BLE: device: " + LogText.Of(address, 40) + " " + LogText.Of(name, 60));
        if (name.Contains("No Name", StringComparison.Ordinal)) return;
        ListEntry.Add(bluetoothSampleButton, RichText.Plain(name) + " <size=8>(" + RichText.Plain(address) + ")</size>", address, () => ConnectBLE(address));
    }

    public void StopScanBLE()
    {
        if (!_scanning) return;
        _bleClient.StopScan();
        _scanning = false;
        SetScan(("", ""), ("scan", "Scan"));
    }

    public void ConnectBLE(string byAddress)
    {
        if (string.IsNullOrEmpty(byAddress)) return;
        FullscreenLoad.Show(LocaleDropdown.GetString("connecting"), PERIPHERAL_CONNECT_TIMEOUT, () =>
        {
            DisconnectedBLE();
            connectLabel = ("", "");
            ShowCaptions();
            FullscreenLoad.Hide();
        });
        StopScanBLE();
        SetLink(("bleconnecting", "CONNECTING..."), ("bleconnecting", "CONNECTING..."), false);
        _bleClient.Connect(byAddress,
            () =>
            {
                _connectedAddress = byAddress;
                ConnectedBLE();
            },
            () =>
            {
                _connectedAddress = "";
                DisconnectedBLE();
            });
    }

    public void ConnectedBLE()
    {
        // Ends the peripheral overlay's time-out too: once the link is up, its "not connected" action must not run.
        FullscreenLoad.Hide();
        FullscreenLoad.Show(LocaleDropdown.GetString("justasec"));
        StartSequence(After(ATTACHED_DELAY, BLEAttached));
        ScreenManager.ChangeScreen(ScreenType.wifi);
        SetLink(("bleconnectedto", "Connected: {0}"), ("bledisconnect", "DISCONNECT"), true);
        ReadSimulatorCurrentWifiSSID();
        ReadIpAddress();
    }

    public void BLEAttached() => FullscreenLoad.Hide();

    public void DisconnectedBLE()
    {
        try
        {
            _connectedAddress = "";
            SetLink(("bledisconnected", "DISCONNECTED"), ("bleconnectbutton", "CONNECT ON BLUETOOTH"), true);
        }
        catch (Exception e)
        {
            Log.Error("BLE: " + e.Message);
        }
    }

    public void DisconnectBLE()
    {
        try
        {
            connectLabel = ("bledisconnecting", "DISCONNECTING...");
            _uiConnectBLEButton.Interactable = false;
            ShowCaptions();
            _bleClient.Disconnect(_connectedAddress);
            _connectedAddress = "";
        }
        catch (Exception e)
        {
            Log.Error("BLE: " + e.Message);
        }
    }

    public void ToggleConnectBLE()
    {
        if (_connectedAddress.Length > 0) DisconnectBLE();
    }

    // ---- the two polls ----

    public void ReadSimulatorCurrentWifiSSID()
    {
        StopSequence(ssidPoll);
        ssidPoll = StartSequence(Poll(SSID_POLL_INTERVAL, () =>
        {
            // One read at a time per poll: unanswered reads would otherwise pile up in the client's queue.
            if (ssidReadPending) return;
            ssidReadPending = true;
            _bleClient.Read(_connectedAddress, SERVICE_UUID, SSID_CURR_UUID, value =>
            {
                ssidReadPending = false;
                if (value.Length == 0) return;
                currentSimulatorWifiSSID = Encoding.UTF8.GetString(value);
                simulatorTargetWifi.Text = RichText.Plain(currentSimulatorWifiSSID);
            }, SSID_READ_TIMEOUT);
        }));
    }

    public void ReadIpAddress()
    {
        StopSequence(ipPoll);
        ipPoll = StartSequence(Poll(IP_POLL_INTERVAL, () =>
        {
            if (ipReadPending) return;
            ipReadPending = true;
            _bleClient.Read(_connectedAddress, SERVICE_UUID, IP_ADDRESS_UUID, value =>
            {
                ipReadPending = false;
                if (value.Length == 0) return;
                var ip = Encoding.UTF8.GetString(value);
                Log.Info("IPADDRESS(ANDROID) :" + ip);
                GotAnIpAdress(ip);
                ipAddressField.Text = ip;
            }, IP_READ_TIMEOUT);
        }));
    }

    private IEnumerable<Wait?> Poll(double interval, Action read)
    {
        while (_bleClient.connected)
        {
            read();
            yield return Wait.Seconds(interval);
        }
    }

    // ---- credentials and the address ----

    public void ConnectWifi(string ssid, string password)
    {
        if (_connectedAddress.Length == 0)
        {
            ScreenManager.ChangeScreen(ScreenType.ble);
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("nodevice"));
            return;
        }
        var address = _connectedAddress;
        _bleClient.Write(address, SERVICE_UUID, COMMAND_UUID, Encoding.UTF8.GetBytes("reset"), null);
        _bleClient.Write(address, SERVICE_UUID, SSID_UUID, Encoding.UTF8.GetBytes(ssid), null);
        _bleClient.Write(address, SERVICE_UUID, PSK_UUID, Encoding.UTF8.GetBytes(password), null, secret: true);
        _bleClient.Write(address, SERVICE_UUID, COMMAND_UUID, Encoding.UTF8.GetBytes("connect"), null);

        delayIPRead = true;
        StopSequence(ignoreAddresses);
        ignoreAddresses = StartSequence(After(IGNORE_ADDRESSES_AFTER_CREDENTIALS, () => delayIPRead = false));
        tryingToConnect = true;
        FullscreenLoad.Show(LocaleDropdown.GetString("waitingforip"), ADDRESS_WAIT, () =>
        {
            Log.Info("Timeout waiting for device..");
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("novalidip"));
        });
    }

    public void GotAnIpAdress(string ip)
    {
        // Right after the credentials the simulator may still report the network it is leaving.
        if (delayIPRead || ip.Trim() == "0.0.0.0") return;
        if (ScreenManager.Current == ScreenType.wifi) wifiScreenManager?.AlreadyConnected();
        if (!tryingToConnect) return;

        FullscreenLoad.Hide();
        DisconnectBLE();
        StartSequence(After(NETWORK_CONNECT_DELAY, () => ConnectToSimulator(() =>
            Host.Single<ErrorScreen>()?.ShowInfo(LocaleDropdown.GetString("done"), LocaleDropdown.GetString("connectedtowifi")))));
        // The overlay stays up while the app connects over the network: it says what it waits for.
        FullscreenLoad.Show(string.Format(CultureInfo.InvariantCulture, LocaleDropdown.GetString("joiningsimulator"), RichText.Plain(ip.Trim())));
        ScreenManager.ChangeScreen(ScreenType.none);
        tryingToConnect = false;
    }

    // ---- helpers ----

    /// <summary>Bytes of a text of hexadecimal pieces separated by white space ("0A ff 3"); a piece that is no byte throws <see cref="FormatException"/>.</summary>
    public static byte[] HexToByte(string hex)
    {
        var pieces = hex.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var bytes = new byte[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!byte.TryParse(pieces[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                throw new FormatException("\"" + pieces[i] + "\" is not a hexadecimal byte");
        }
        return bytes;
    }

    private static IEnumerable<Wait?> After(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
