namespace Orvex;

/// <summary>
/// Reads the check-in answers: turns the run-state text into the simulator's run state and the session state,
/// dresses the start/stop button, shows whether a game holds the simulator, drops a silent connection after the
/// chosen time-out, and paces the settings save with the temperature request (5 s) and the Wi-Fi strength
/// request (15 s). Main thread only.
/// </summary>
public sealed class HeartbeatManager : Component
{
    public const string TIMEOUT_KEY = "TIMEOUT";
    public const float DEFAULT_TIMEOUT = 10;
    public const string GAMEENGINE_NAME_DEFAULT = "Orvex GameEngine";

    public float saveTimer = 5;
    public float wifiTimer = 2;
    public float previousHeartbeatTimer = 5;
    public string prev = "";
    public string GAMEENGINE_NAME = GAMEENGINE_NAME_DEFAULT;

    /// <summary>A game holds the simulator; kept per host so tests never share it.</summary>
    public bool INGAME;

    /// <summary>The position sensor works.</summary>
    public bool TRACKER_ONLINE;

    public Rgba START = new(0.42745098f, 0.72156864f, 0.3254902f);
    public Rgba STOP = new(0.87f, 0.16f, 0.12f);
    public Rgba EMERGENCY = new(0.95f, 0.55f, 0.1f);
    public Rgba PARKING = new(0.25f, 0.55f, 0.9f);
    public Rgba ROCKING = new(0.6f, 0.4f, 0.85f);
    public Rgba EMERGENCYSWITCH = new(0.95f, 0.1f, 0.1f);

    /// <summary>The session's two main buttons; set by the scene.</summary>
    public Button startStopButton = null!;
    public Button calibrateButton = null!;

    public readonly TextLabel ingameText = new("ingameText");
    public readonly List<SceneObject> toEnableWhenInGame = [];
    public readonly List<SceneObject> toEnableWhenStarted = [];
    public SceneObject? gameEngineButton;
    public readonly Dropdown timeoutDropdown = new("timeoutDropdown");

    /// <summary>The start/stop button's attention animation.</summary>
    public bool startStopAnim;

    private ConfigManager Session => ConfigManager.Instance();

    protected internal override void Awake()
    {
        Host.ClaimSingle(this);
        if (timeoutDropdown.Options.Count == 0)
            timeoutDropdown.SetOptions(Enumerable.Range(0, 7).Select(i => i == 0 ? "∞" : (i * 10) + " s"));
        timeoutDropdown.SetValueWithoutNotify((int)Host.Prefs.GetFloat(TIMEOUT_KEY, DEFAULT_TIMEOUT) / 10);
        timeoutDropdown.ValueChanged += TimeoutDropdownSelected;
    }

    protected internal override void OnDestroy()
    {
        if (Host.Single<HeartbeatManager>() == this) Host.ReleaseSingle<HeartbeatManager>();
    }

    private float StoredTimeout => Host.Prefs.GetFloat(TIMEOUT_KEY, DEFAULT_TIMEOUT);

    public void TimeoutDropdownSelected(int index)
    {
        Host.Prefs.SetFloat(TIMEOUT_KEY, 10 * index);
        Host.Prefs.Save();
    }

    public void ResetState() => prev = "";

    public void ResetTimeout() => previousHeartbeatTimer = 10;

    protected internal override void Update()
    {
        var session = Host.Single<ConfigManager>();
        if (session == null || session.State is not (ConfigState.Connected or ConfigState.Started)) return;
        var dt = (float)Clock.DeltaTime;
        saveTimer -= dt;
        wifiTimer -= dt;
        previousHeartbeatTimer -= dt;
        if (saveTimer <= 0)
        {
            session.SaveSettings();
            saveTimer = 5;
            session.SendCPUTempRequest();
        }
        if (wifiTimer <= 0)
        {
            session.GetWifiStrength();
            wifiTimer = 15;
        }
        if (previousHeartbeatTimer <= 0 && StoredTimeout != 0)
        {
            session.Disconnect();
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("connectionlost"));
        }
    }

    public void GotHeartbeat(bool inGame, string simStat, string gameName)
    {
        previousHeartbeatTimer = StoredTimeout;
        INGAME = inGame;
        if (inGame) ingameText.Text = LocaleDropdown.GetString("ingame") + gameName;
        foreach (var o in toEnableWhenInGame) o.SetActive(INGAME);
        gameEngineButton?.SetActive(inGame && gameName == GAMEENGINE_NAME);
        if (simStat == prev) return;

        var session = Session;
        var orv1 = session.Device?.DeviceType == DeviceType.ORV1;
        string label;
        Rgba color;
        ConfigState next;
        var started = false;
        switch (simStat)
        {
            case "disabled":
                session.DeviceState = DeviceState.STOPPED;
                label = "START";
                color = START;
                calibrateButton.Interactable = true;
                startStopButton.Interactable = true;
                startStopAnim = false;
                TRACKER_ONLINE = true;
                next = ConfigState.Connected;
                break;
            case "simulation mode":
                session.DeviceState = DeviceState.STARTED;
                label = LocaleDropdown.GetString("stopbtn");
                color = STOP;
                calibrateButton.Interactable = false;
                startStopButton.Interactable = true;
                startStopAnim = false;
                TRACKER_ONLINE = true;
                next = ConfigState.Started;
                started = true;
                break;
            case "emergency mode":
                session.DeviceState = DeviceState.NOTRACKER;
                label = LocaleDropdown.GetString(orv1 ? "notracker" : "nosensor");
                color = EMERGENCY;
                calibrateButton.Interactable = !orv1;
                startStopButton.Interactable = !orv1;
                startStopAnim = true;
                TRACKER_ONLINE = false;
                next = ConfigState.Connected;
                break;
            case "emergency switch":
                session.DeviceState = DeviceState.EMERGENCYSWITCH;
                label = LocaleDropdown.GetString("emergencyswitch");
                color = EMERGENCYSWITCH;
                calibrateButton.Interactable = true;
                startStopButton.Interactable = true;
                startStopAnim = true;
                next = ConfigState.Connected;
                break;
            case "parking":
                session.DeviceState = DeviceState.PARKING;
                label = LocaleDropdown.GetString("parking");
                color = PARKING;
                startStopButton.Interactable = false;
                startStopAnim = true;
                next = ConfigState.Connected;
                break;
            case "Rockingchair":
                label = LocaleDropdown.GetString("stopbtn");
                color = ROCKING;
                startStopButton.Interactable = true;
                startStopAnim = false;
                next = ConfigState.Rocking;
                break;
            case "calibration":
                label = "";
                color = Rgba.Black;
                startStopAnim = true;
                next = ConfigState.Calibrating;
                break;
            default:
                label = simStat;
                color = Rgba.Black;
                TRACKER_ONLINE = true;
                next = ConfigState.Connected;
                break;
        }
        foreach (var o in toEnableWhenStarted) o.SetActive(started);
        session.SetState(next);
        StatusBar.Instance()?.ChangeStatus(next);
        prev = simStat;
        startStopButton.Label = label;
        startStopButton.Color = color;
    }
}
