using static Orvex.SnapshotCatalog;

namespace Orvex;

/// <summary>
/// Reads every setting of the connected simulator that the panels can read. It sends the requests the panels
/// send when they are shown (the request forms, gated by model and state as the panels and the session gate
/// them), then the details of every control mode the simulator lists. While it waits, it stands in front of the
/// session's receivers of those answers: each answer is recorded as the simulator sent it and then handed on
/// unchanged to the panel, so the panels show what they would have shown. <see cref="End"/> puts the receivers
/// back and adds what the session and the LED panel hold (limits, power, switches, LED state). Requests made for
/// reading leave the session's "something changed" mark as it was, so reading never causes a save. Main thread only.
/// </summary>
public sealed class SettingsCapture : IParkingReceiver, IDriftReceiver, ITractionReceiver, IIntervalReceiver,
    IRockingReceiver, ILagCompensationReceiver, IArcadeButtonsReceiver, ControllerModesDelegate
{
    public const int MAX_MODES = 32;

    private readonly ConfigManager session;
    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> expected = new(StringComparer.Ordinal), answered = new(StringComparer.Ordinal);
    private readonly HashSet<byte> detailsPending = [];
    private readonly Dictionary<byte, SnapshotMode> details = [];
    private List<ControlModeListItem>? modeList;

    private IParkingReceiver? parking;
    private IDriftReceiver? drift;
    private ITractionReceiver? traction;
    private IIntervalReceiver? intervals;
    private IRockingReceiver? rocking;
    private ILagCompensationReceiver? lag;
    private IArcadeButtonsReceiver? arcade;
    private ControllerModesDelegate? modes;
    private bool installed;
    private DeviceType model;

    public SettingsCapture(ConfigManager session) => this.session = session;

    /// <summary>Counts requests sent; grows when the mode list asks for details, so a waiting caller can extend its deadline.</summary>
    public int Requests { get; private set; }

    /// <summary>Every expected answer arrived.</summary>
    public bool Done => expected.IsSubsetOf(answered);

    public void Begin()
    {
        var device = session.Device ?? throw new InvalidOperationException("no simulator to read");
        model = device.DeviceType;
        Install();
        var save = session.shouldSave;
        session.GetSimulatorParameters();
        Request(PARKING, () => session.SendParkingSettings(-1, -1, -1, -1, false));
        if (device.Version >= DriftWindow.MIN_VERSION) Request(DRIFT, () => session.SendDriftCorrectionSettings(false, 0, 0, 0));
        if (model == DeviceType.ORV1) Request(TRACTION, () => session.SendTractionControlSettings(0, 0, 0, 0));
        if (model == DeviceType.ORV2)
        {
            Request(INTERVALS, () => session.SendIntervalSettings(0, 0));
            Request(LAG, () => session.SendLagCompensationSettings(false, false, 0, 0));
        }
        if (session.State is ConfigState.Connected or ConfigState.Started) Request(ROCKING, session.RockingRequest);
        Request(ARCADE, session.ArcadeButtonsRequest);
        Request(MODES, session.GetControlModes);
        session.shouldSave = save;
    }

    private void Request(string group, Action send)
    {
        expected.Add(group);
        Requests++;
        send();
    }

    /// <summary>Puts the receivers back and returns what was read; groups still unanswered are named in the result.</summary>
    public SettingsState End()
    {
        Uninstall();
        var device = session.Device;
        var state = new SettingsState
        {
            SimulatorName = device?.Name ?? "",
            Address = device?.IPAddress.ToString() ?? "",
            Model = model,
            Firmware = device?.Version ?? 0,
        };
        Put(state.Values, "power", session.maxPowerSlider.Value);
        Put(state.Values, "limits.pitchForward", session.pitchForwardSlider.Value);
        Put(state.Values, "limits.pitchBack", session.pitchBackSlider.Value);
        Put(state.Values, "limits.roll", session.rollLimitSlider.Value);
        Put(state.Values, "limits.yaw", session.yawLimitSlider.Value);
        Put(state.Values, "limits.yawReturn", session.yawReturnSlider.Value);
        state.Values["switches.yawLimit"] = SettingValue.Switch(session.yawToggle.IsOn);
        state.Values["switches.buzzer"] = SettingValue.Switch(session.buzzerToggle.IsOn);
        if (model == DeviceType.ORV2) Put(state.Values, "limits.vibration", session.vibrationLimitSlider.Value);
        foreach (var (k, v) in values) state.Values[k] = v;

        // The panel never asks for the LED state; it holds one once the simulator has sent it.
        if (session.ledScript is LEDScript { SHOULD_SEND: true } led && led.Body() is { } body) LedSettings.Read(body, model, state.Values);

        if (modeList != null)
            foreach (var item in modeList)
                if (details.TryGetValue(item.id, out var m)) state.Modes.Add(m);
        foreach (var group in expected)
            if (!answered.Contains(group)) state.NotAnswered.Add(group);
        return state;
    }

    /// <summary>Puts the receivers back without a result (the session ended, the page closed).</summary>
    public void Abort() => Uninstall();

    private void Install()
    {
        if (installed) return;
        installed = true;
        parking = session.parkingWindow;
        drift = session.driftWindow;
        traction = session.tractionControl;
        intervals = session.intervalControl;
        rocking = session.rockingControl;
        lag = session.lagCompControl;
        arcade = session.arcadeWindow;
        modes = session.controllerModesDelegate;
        session.parkingWindow = this;
        session.driftWindow = this;
        session.tractionControl = this;
        session.intervalControl = this;
        session.rockingControl = this;
        session.lagCompControl = this;
        session.arcadeWindow = this;
        session.controllerModesDelegate = this;
    }

    private void Uninstall()
    {
        if (!installed) return;
        installed = false;
        // Only what still points here goes back: a receiver set meanwhile by someone else stays.
        if (session.parkingWindow == this) session.parkingWindow = parking;
        if (session.driftWindow == this) session.driftWindow = drift;
        if (session.tractionControl == this) session.tractionControl = traction;
        if (session.intervalControl == this) session.intervalControl = intervals;
        if (session.rockingControl == this) session.rockingControl = rocking;
        if (session.lagCompControl == this) session.lagCompControl = lag;
        if (session.arcadeWindow == this) session.arcadeWindow = arcade;
        if (session.controllerModesDelegate == this) session.controllerModesDelegate = modes;
    }

    private void Put(string key, double n) => Put(values, key, n);

    private static void Put(IDictionary<string, SettingValue> into, string key, double n)
    {
        // A value outside what the field takes is left out rather than stored as something else.
        if (Number(Field(key), n) is { } v) into[key] = v;
    }

    private void Answer(string group) => answered.Add(group);

    // ---- the answers ----

    void IParkingReceiver.GotSetting(float yaw, float pitch, float roll, float time, bool autobrake)
    {
        Put("parking.yaw", yaw);
        Put("parking.pitch", pitch);
        Put("parking.roll", roll);
        Put("parking.timeMs", time);
        Answer(PARKING);
        parking?.GotSetting(yaw, pitch, roll, time, autobrake);
    }

    void IDriftReceiver.GotSetting(bool enabled, byte historysize, byte accusize, byte strictness)
    {
        values["drift.enabled"] = SettingValue.Switch(enabled);
        Put("drift.historySize", historysize);
        Put("drift.accuSize", accusize);
        Put("drift.strictness", strictness);
        Answer(DRIFT);
        drift?.GotSetting(enabled, historysize, accusize, strictness);
    }

    void ITractionReceiver.GotSetting(byte min, byte percent, byte offsetIncrease, byte offsetDecrease)
    {
        Put("traction.minPwm", min);
        Put("traction.percent", percent);
        Put("traction.offsetIncrease", offsetIncrease);
        Put("traction.offsetDecrease", offsetDecrease);
        Answer(TRACTION);
        traction?.GotSetting(min, percent, offsetIncrease, offsetDecrease);
    }

    void IIntervalReceiver.GotSetting(byte telemetry, byte udp)
    {
        Put("intervals.telemetry", telemetry);
        Put("intervals.udp", udp);
        Answer(INTERVALS);
        intervals?.GotSetting(telemetry, udp);
    }

    void IRockingReceiver.GotSetting(byte amp, byte time)
    {
        Put("rocking.amplitude", amp);
        Put("rocking.speed", time);
        Answer(ROCKING);
        rocking?.GotSetting(amp, time);
    }

    void ILagCompensationReceiver.GotSetting(bool enabled, int time, float distance)
    {
        values["lag.enabled"] = SettingValue.Switch(enabled);
        Put("lag.timeMs", time);
        Put("lag.distance", distance);
        Answer(LAG);
        lag?.GotSetting(enabled, time, distance);
    }

    void IArcadeButtonsReceiver.GotRequest(bool allowDisable, byte red, byte green, int weightTreshold, float weightScaler)
    {
        values["arcade.allowDisable"] = SettingValue.Switch(allowDisable);
        Put("arcade.red", red);
        Put("arcade.green", green);
        Put("arcade.weightThreshold", weightTreshold);
        Put("arcade.weightScaler", weightScaler);
        Answer(ARCADE);
        arcade?.GotRequest(allowDisable, red, green, weightTreshold, weightScaler);
    }

    void ControllerModesDelegate.SetCurrentModes(List<ControlModeListItem> list)
    {
        if (modeList == null && expected.Contains(MODES))
        {
            modeList = list.Where(m => m != null).DistinctBy(m => m.id).Take(MAX_MODES).ToList();
            foreach (var item in modeList)
            {
                detailsPending.Add(item.id);
                Requests++;
                session.GetControlModeDetails(item.id);
            }
            if (detailsPending.Count == 0) Answer(MODES);
        }
        modes?.SetCurrentModes(list);
    }

    void ControllerModesDelegate.ControlModeDetails(ControlMode mode)
    {
        var m = SnapshotMode.Of(mode);
        // Gains the editor would refuse (not finite, below zero) are not kept for a later restore.
        if (detailsPending.Remove(mode.id) && m.Gains.All(g => float.IsFinite(g) && g >= 0)
            && m.DOffset is >= 0 and <= ControlSettingsManager.MAX_D_OFFSET)
            details[mode.id] = m;
        if (modeList != null && detailsPending.Count == 0) Answer(MODES);
        modes?.ControlModeDetails(mode);
    }

    void ControllerModesDelegate.SetCurrentMode(byte id) => modes?.SetCurrentMode(id);
}
