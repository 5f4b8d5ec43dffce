using System.Globalization;

namespace Orvex;

/// <summary>
/// The main screen's status bar: a frame coloured by the session state, the battery gauge, the Wi-Fi signal and
/// addresses, a heat indicator, a latency indicator and a menu.
/// </summary>
public sealed class StatusBar : Component
{
    public Rgba frameOff = new(1f, 0.41960785f, 0.003921569f);
    public Rgba frameOn = new(0.42745098f, 0.72156864f, 0.3254902f);
    public Rgba frameCalibrating = new(0.42745098f, 0.72156864f, 0.3254902f);
    public Rgba wifiFillLow = new(0.85f, 0.2f, 0.15f);
    public Rgba wifiFillHigh = new(0.42745098f, 0.72156864f, 0.3254902f);

    /// <summary>UDP figure above which the latency indicator plays.</summary>
    public int MAX_UDP_LATENCY = 80;

    public readonly ImageView frame = new("statusFrame");
    public readonly Slider batSlider = new("batSlider", 0, 100);
    public readonly ImageView batColor = new("batColor");
    public readonly TextLabel batText = new("batText");
    public readonly ImageView hotIcon = new("hotIcon");
    public readonly Slider wifi = new("wifiSignal", 0, 255, 0, wholeNumbers: true);
    public readonly ImageView wifiImage = new("wifiImage");
    public readonly TextLabel ssidText = new("ssidText");
    public readonly TextLabel eth0 = new("eth0Text");
    public readonly TextLabel wlan0 = new("wlan0Text");
    public readonly Button menuButton = new("statusMenu", "☰");

    /// <summary>The drop-down menu; set by the scene.</summary>
    public SceneObject? menuObj;

    /// <summary>Heat level 0..1, set by the temperature panel.</summary>
    public float hotMeter;

    /// <summary>The battery voltage the gauge last showed.</summary>
    public float batLevel = -10;

    private Dictionary<ConfigState, Rgba> frameColors = [];
    private IDisposable? languageHook;

    // What the simulator last reported, kept to write the address lines again in another language.
    private string shownSsid = "", shownEth0 = "", shownWlan0 = "";
    private bool addressesShown;
    private ConfigState cur_status = ConfigState.Connected;
    private Sequence? cor;

    // The colour of the last state that has one: where the frame ends once a fade is done, shown or not.
    private Rgba frameTarget;


    /// <summary>Host time at which the "Latency" clip last started; views animate from it.</summary>
    public double LatencyPlayedAt { get; private set; } = double.NegativeInfinity;

    public static StatusBar? Instance() => Host.Current?.Single<StatusBar>();

    protected internal override void Awake()
    {
        Host.ClaimSingle(this);
        frameColors = new() { [ConfigState.Connected] = frameOff, [ConfigState.Started] = frameOn, [ConfigState.Calibrating] = frameCalibrating };
        frame.Color = frameTarget = frameOff;
        menuButton.Click += OpenCloseMenu;
        languageHook = Captions.Follow(Host, ShowAddresses);
    }

    protected internal override void OnDestroy()
    {
        languageHook?.Dispose();
        if (Host.Single<StatusBar>() == this) Host.ReleaseSingle<StatusBar>();
    }

    protected internal override void OnEnable()
    {
        // A fade the hiding cut short, or a change made while hidden, shows its end colour at once.
        frame.Color = frameTarget;
        ActionBus.Instance().Add(PlayLatency);
    }

    protected internal override void Update()
    {
        hotIcon.Color = new Rgba(1, 1, 1, hotMeter * 0.5f);
        // The second model runs on mains power: it has no battery to show.
        batText.Visible = Host.Single<ConfigManager>()?.Device?.DeviceType != DeviceType.ORV2;
    }

    public void ChangeStatus(ConfigState newStat)
    {
        if (newStat == cur_status) return;
        Log.Info("Change state to " + newStat);
        // A state without a colour keeps what the frame shows (or is fading to); the next coloured state fades
        // from there, so rocking or calibrating between two states never leaves the frame in the wrong colour.
        if (frameColors.TryGetValue(newStat, out var to))
        {
            StopSequence(cor);
            var from = frameTarget;
            frameTarget = to;
            if (IsActiveAndEnabled) cor = StartSequence(Fade(from, to));
            else frame.Color = to;
        }
        if (newStat == ConfigState.Connected) ConfigManager.Instance().CallStopEvents();
        if (newStat == ConfigState.Started) ConfigManager.Instance().CallStartEvents();
        cur_status = newStat;
    }

    private IEnumerable<Wait?> Fade(Rgba from, Rgba to)
    {
        var t = 0f;
        while (true)
        {
            frame.Color = from.Lerp(to, t);
            if (t >= 1f) yield break;
            t += 2f * (float)Clock.DeltaTime;
            yield return Wait.Frame;
        }
    }

    public void BatteryLevelChanged(float level)
    {
        if (Math.Abs(level - batLevel) > 0.1f)
        {
            var percent = Math.Clamp((level - 3.0f) / 1.1f * 100f, 0f, 100f);
            batSlider.Value = percent;
            var f = percent / 100f;
            batColor.Color = new Rgba(1 - f, f, 0, 1);
            batLevel = level;
        }
        batText.Text = level.ToString("0.0", CultureInfo.InvariantCulture) + "V";
    }

    public void WifiSignal(int v, string _eth0, string _wlan0, string _ssid)
    {
        var s = v & 0xFF;
        wifi.Value = s;
        wifiImage.Color = wifiFillLow.Lerp(wifiFillHigh, Math.Min(s / 100f, 1f));
        (shownSsid, shownEth0, shownWlan0, addressesShown) = (_ssid, _eth0, _wlan0, true);
        ShowAddresses();
    }

    private void ShowAddresses()
    {
        if (!addressesShown) return;
        ssidText.Text = Captions.Of("statusssid", "SSID: {0}", RichText.Plain(shownSsid));
        eth0.Text = Captions.Of("statuseth0", "ETH0: {0}", shownEth0);
        wlan0.Text = Captions.Of("statuswlan0", "WLAN0: {0}", shownWlan0);
    }

    /// <summary>Any thread: plays the latency indicator when the figure passes the threshold.</summary>
    public void UdpFreqency(int udpFreq)
    {
        if (udpFreq > MAX_UDP_LATENCY) ActionBus.Instance().Add(PlayLatency);
    }

    public void OpenCloseMenu() => menuObj?.SetActive(!menuObj.ActiveSelf);

    private void PlayLatency() => LatencyPlayedAt = Clock.Time;
}
