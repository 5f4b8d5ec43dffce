namespace Orvex;

/// <summary>
/// The Wi-Fi screen of first-time setup: the network name (filled in from the machine's own Wi-Fi, or picked
/// from the networks it sees) and password the simulator is to use, the notice that the simulator already has an
/// address, and the way back to the Bluetooth screen. Sits on the Wi-Fi screen's object. Main thread only.
/// </summary>
public sealed class WifiscreenManager : Component
{
    public const string UNKNOWN_SSID = "<unknown ssid>";
    public const string UNABLE_TO_GET = "unable to get";
    public const double SCAN_WAIT = 5;

    /// <summary>Most networks listed from one scan; a crowd of beacons past it is left out.</summary>
    public const int MAX_NETWORKS = 64;
    public const double CONNECT_WITHOUT_SEND_DELAY = 2;

    public readonly InputField ssid = new("wifiSsid");
    public readonly InputField pw = new("wifiPassword", "", InputContentType.Password);
    public readonly Button connectButton = new("wifiConnect");
    public readonly Button cancelButton = new("wifiCancel");
    public readonly Button showAvailableButton = new("wifiShowAvailable", "…");

    /// <summary>The already-connected notice, with the control that connects without sending credentials. Set by the scene.</summary>
    public SceneObject already = null!;
    public readonly Button connectWithoutSendButton = new("wifiConnectWithoutSend");

    /// <summary>The list of visible networks, hidden until asked for; holds the template. Set by the scene.</summary>
    public SceneObject scrollView = null!;

    /// <summary>Inactive template of a network entry (<see cref="ListEntry"/>). Set by the scene.</summary>
    public SceneObject sampleBtn = null!;

    /// <summary>The visible networks listed, in the order the system gave them.</summary>
    public IReadOnlyList<ListEntry> Networks => TemplateList.Entries<ListEntry>(sampleBtn);

    /// <summary>
    /// The name of the network the machine uses, without the double quotes some systems put around it; "" when
    /// the system fails, "unable to get" when the scene has no Wi-Fi.
    /// </summary>
    public static string getSSID()
    {
        var wifi = Host.Current?.Single<IWifiWrapper>();
        if (wifi == null) return UNABLE_TO_GET;
        try
        {
            return wifi.GetCurrentSsid().Trim('"');
        }
        catch (Exception e)
        {
            Log.Error("Error getting SSID: " + e.Message);
            return "";
        }
    }

    private IDisposable? captions;

    protected internal override void Awake()
    {
        captions = Captions.Follow(Host, () =>
        {
            connectButton.Label = connectWithoutSendButton.Label = Captions.Of("connectbutton", "CONNECT");
            cancelButton.Label = Captions.Of("cancel", "Cancel");
        });
        connectButton.Click += ConnectButtonPressed;
        cancelButton.Click += Cancel;
        showAvailableButton.Click += ShowAvailableWiFi;
        connectWithoutSendButton.Click += ConnectWithoutSend;
    }

    protected internal override void OnDestroy() => captions?.Dispose();

    protected internal override void OnEnable()
    {
        Log.Info("WifiScreen Enabled");
        already.SetActive(false);
        var name = getSSID();
        if (Known(name))
        {
            ssid.Text = name;
            return;
        }
        DialogScript.Instance?.Show(LocaleDropdown.GetString("nowifi"),
            _ => Host.Single<ConfigManager>()?.StartActivity("android.settings.WIFI_SETTINGS"), null, false);
    }

    /// <summary>The application came back to the foreground (the desktop: the window got the focus back).</summary>
    public void ReturnedToForeground()
    {
        if (!IsActiveAndEnabled) return;
        var name = getSSID();
        if (Known(name)) ssid.Text = name;
        else Host.Single<ErrorScreen>()?.ShowError("WiFi", LocaleDropdown.GetString("nowifi"));
    }

    public void ConnectButtonPressed() => Setup.Instance().ConnectWifi(ssid.Text, pw.Text);

    public void AlreadyConnected()
    {
        Log.Info("ALREADY_CONNECTED");
        already.SetActive(true);
    }

    public void ConnectWithoutSend()
    {
        Setup.Instance().DisconnectBLE();
        FullscreenLoad.Show(LocaleDropdown.GetString("connecting"), (float)CONNECT_WITHOUT_SEND_DELAY);
        StartSequence(ConnectLater());
    }

    public void Cancel()
    {
        Setup.Instance().DisconnectBLE();
        ScreenManager.ChangeScreen(ScreenType.ble);
    }

    public void ShowAvailableWiFi()
    {
        scrollView.SetActive(true);
        TemplateList.Clear(sampleBtn);
        FullscreenLoad.Show(LocaleDropdown.GetString("justasec"), (float)SCAN_WAIT);
        Host.Single<IWifiWrapper>()?.StartScan();
        StartSequence(ListLater());
    }

    private IEnumerable<Wait?> ConnectLater()
    {
        yield return Wait.Seconds(CONNECT_WITHOUT_SEND_DELAY);
        Setup.Instance().ConnectToSimulator(null);
    }

    private IEnumerable<Wait?> ListLater()
    {
        yield return Wait.Seconds(SCAN_WAIT);
        var results = Host.Single<IWifiWrapper>()?.GetScanResults() ?? [];
        if (results.Count > MAX_NETWORKS)
            Log.Info("Wi-Fi scan: " + results.Count + " networks, the first " + MAX_NETWORKS + " listed");
        foreach (var r in results.Take(MAX_NETWORKS))
        {
            var network = r.Ssid;
            var (level, security) = (r.Level, r.Security);
            ListEntry.Add(sampleBtn, () => Captions.Of("wifientry", "{0} - {1}dBm - {2}", RichText.Plain(network), level, SecurityCaption(security)), network, () =>
            {
                ssid.Text = network;
                scrollView.SetActive(false);
            });
        }
    }

    /// <summary>An open network in words; the others by the name of their protocol, which reads the same in every language.</summary>
    private static string SecurityCaption(WifiSecurity security) =>
        security == WifiSecurity.OPEN ? Captions.Of("wifiopen", "OPEN") : security.ToString();

    private static bool Known(string name) => name != UNKNOWN_SSID && name != UNABLE_TO_GET;
}
