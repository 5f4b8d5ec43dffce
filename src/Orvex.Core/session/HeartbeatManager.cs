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

    /// <summary>Whether a button may be pressed in a run state; <see cref="Keep"/> leaves it as it was.</summary>
    private enum Gate { Keep, On, Off, UnlessOrv1 }

    private static bool? Allowed(Gate gate, bool orv1) => gate switch
    {
        Gate.On => true,
        Gate.Off => false,
        Gate.UnlessOrv1 => !orv1,
        _ => null,
    };

    /// <summary>The start/stop button's text: a locale key (another one for the first model), or shown as written.</summary>
    private sealed record Caption(string Text, bool Localised = true, string? Orv1Key = null)
    {
        public string For(bool orv1) => Localised ? LocaleDropdown.GetString(orv1 && Orv1Key != null ? Orv1Key : Text) : Text;
    }

    /// <summary>
    /// What one run-state text does. A null column leaves that thing as it was; a null label shows the run-state
    /// text itself, a null colour is black. The objects shown only while started follow <see cref="ConfigState.Started"/>.
    /// </summary>
    private sealed record RunState(DeviceState? Device, Caption? Label, Func<HeartbeatManager, Rgba>? Color,
        Gate Calibrate, Gate StartStop, bool? Animation, bool? Tracker, ConfigState Next);

    // run state: device state, label, colour, calibrate, start/stop, animation, tracker online, next session state
    private static readonly Dictionary<string, RunState> RunStates = new()
    {
        ["disabled"] = new(DeviceState.STOPPED, new("startbtn"), h => h.START, Gate.On, Gate.On, false, true, ConfigState.Connected),
        ["simulation mode"] = new(DeviceState.STARTED, new("stopbtn"), h => h.STOP, Gate.Off, Gate.On, false, true, ConfigState.Started),
        ["emergency mode"] = new(DeviceState.NOTRACKER, new("nosensor", Orv1Key: "notracker"), h => h.EMERGENCY, Gate.UnlessOrv1, Gate.UnlessOrv1, true, false, ConfigState.Connected),
        ["emergency switch"] = new(DeviceState.EMERGENCYSWITCH, new("emergencyswitch"), h => h.EMERGENCYSWITCH, Gate.On, Gate.On, true, null, ConfigState.Connected),
        ["parking"] = new(DeviceState.PARKING, new("parking"), h => h.PARKING, Gate.Keep, Gate.Off, true, null, ConfigState.Connected),
        ["Rockingchair"] = new(null, new("stopbtn"), h => h.ROCKING, Gate.Keep, Gate.On, false, null, ConfigState.Rocking),
        ["calibration"] = new(null, new("", Localised: false), null, Gate.Keep, Gate.Keep, true, null, ConfigState.Calibrating),
    };

    /// <summary>Any other text (an update, a state this version does not know) is shown as it came.</summary>
    private static readonly RunState UnknownRunState = new(null, null, null, Gate.Keep, Gate.Keep, null, true, ConfigState.Connected);

    protected internal override void Awake()
    {
        Host.ClaimSingle(this);
        if (timeoutDropdown.Options.Count == 0)
            timeoutDropdown.SetOptions(Enumerable.Range(0, 7).Select(i => i == 0 ? "∞" : (i * 10) + " s"));
        timeoutDropdown.SetValueWithoutNotify((int)Host.Prefs.GetFloat(TIMEOUT_KEY, DEFAULT_TIMEOUT) / 10);
        timeoutDropdown.ValueChanged += TimeoutDropdownSelected;
        languageHook = Captions.Follow(Host, Relabel);
    }

    private IDisposable? languageHook;

    /// <summary>The start/stop button's caption in the new language, for the run state shown.</summary>
    private void Relabel()
    {
        if (RunStates.GetValueOrDefault(prev)?.Label is { } caption)
            startStopButton.Label = caption.For(Session.Device?.DeviceType == DeviceType.ORV1);
    }

    protected internal override void OnDestroy()
    {
        languageHook?.Dispose();
        if (Host.Single<HeartbeatManager>() == this) Host.ReleaseSingle<HeartbeatManager>();
    }

    private float StoredTimeout => Host.Prefs.GetFloat(TIMEOUT_KEY, DEFAULT_TIMEOUT);

    /// <summary>Stores the chosen time-out; the count starts again from it, whatever ran down under the old choice.</summary>
    public void TimeoutDropdownSelected(int index)
    {
        Host.Prefs.SetFloat(TIMEOUT_KEY, 10 * index);
        Host.Prefs.Save();
        previousHeartbeatTimer = StoredTimeout;
    }

    public void ResetState() => prev = "";

    public void ResetTimeout() => previousHeartbeatTimer = 10;

    protected internal override void Update()
    {
        var session = Host.Single<ConfigManager>();
        // A start or stop on its way is supervised too: a link that dies meanwhile is dropped all the same.
        if (session == null || session.State is not (ConfigState.Connected or ConfigState.Started or ConfigState.Starting or ConfigState.Stopping)) return;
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
        ingameText.Text = inGame ? LocaleDropdown.GetString("ingame") + gameName : "";
        foreach (var o in toEnableWhenInGame) o.SetActive(INGAME);
        gameEngineButton?.SetActive(inGame && gameName == GAMEENGINE_NAME);
        if (simStat == prev) return;

        var session = Session;
        var orv1 = session.Device?.DeviceType == DeviceType.ORV1;
        var row = RunStates.GetValueOrDefault(simStat, UnknownRunState);
        if (row.Device is { } deviceState) session.DeviceState = deviceState;
        var label = row.Label?.For(orv1) ?? simStat;
        var color = row.Color?.Invoke(this) ?? Rgba.Black;
        if (Allowed(row.Calibrate, orv1) is { } calibrate) calibrateButton.Interactable = calibrate;
        if (Allowed(row.StartStop, orv1) is { } startStop) startStopButton.Interactable = startStop;
        if (row.Animation is { } animation) startStopAnim = animation;
        if (row.Tracker is { } tracker) TRACKER_ONLINE = tracker;
        foreach (var o in toEnableWhenStarted) o.SetActive(row.Next == ConfigState.Started);
        session.SetState(row.Next);
        StatusBar.Instance()?.ChangeStatus(row.Next);
        prev = simStat;
        startStopButton.Label = label;
        startStopButton.Color = color;
    }
}
