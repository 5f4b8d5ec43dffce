using System.Globalization;
using System.Net;

namespace Orvex;

/// <summary>
/// The "Game bridge" page: the bridge on or off, its port, the game it hears and how often, the car's motion and
/// the seat's pose as live bars, the tuning of the game's profile with a reset, and a sample lap to try it all
/// without a game. The work itself is the <see cref="GameBridge"/>'s, which runs whether the page is shown or not.
/// Main thread only.
/// </summary>
public sealed class GameBridgePage : PanelComponent, ISamplePanel
{
    /// <summary>Range of the acceleration bars, m/s² either way (a little over 2 g).</summary>
    public const float AccelerationRange = 20;

    public const float SpeedRange = 100, YawRateRange = 120, PoseRange = 20;

    public GameBridge bridge = null!;

    public readonly Toggle bridgeToggle = new("gameBridgeOn");
    public readonly InputField portField = new("gameBridgePort");
    public readonly TextLabel statusText = new("gameBridgeStatus");
    public readonly TextLabel gameText = new("gameBridgeGame");
    public readonly TextLabel rateText = new("gameBridgeRate");
    public readonly TextLabel seatText = new("gameBridgeSeat");
    public readonly TextLabel profileText = new("gameBridgeProfile");

    // The car's motion and the seat's pose: bars, read only.
    // The speed too grows from the centre, as every bar of the page does.
    public readonly Slider speedBar = Bar("gameBridgeSpeed", -SpeedRange, SpeedRange);
    public readonly Slider surgeBar = Bar("gameBridgeSurge", -AccelerationRange, AccelerationRange);
    public readonly Slider swayBar = Bar("gameBridgeSway", -AccelerationRange, AccelerationRange);
    public readonly Slider heaveBar = Bar("gameBridgeHeave", -AccelerationRange, AccelerationRange);
    public readonly Slider yawRateBar = Bar("gameBridgeYawRate", -YawRateRange, YawRateRange);
    public readonly Slider pitchBar = Bar("gameBridgePitch", -PoseRange, PoseRange);
    public readonly Slider rollBar = Bar("gameBridgeRoll", -PoseRange, PoseRange);
    public readonly Slider yawBar = Bar("gameBridgeYaw", -PoseRange, PoseRange);

    // The profile of the game heard.
    public readonly Slider intensity = new("gameBridgeIntensity", 0, CueSettings.MaxIntensity, 1);
    public readonly Slider pitchGain = new("gameBridgePitchGain", 0, CueSettings.MaxGain, 1);
    public readonly Slider rollGain = new("gameBridgeRollGain", 0, CueSettings.MaxGain, 1);
    public readonly Slider yawGain = new("gameBridgeYawGain", 0, CueSettings.MaxGain, 1);
    public readonly Slider pitchSmoothing = new("gameBridgePitchSmoothing", 0, CueSettings.MaxSmoothing, 0.08f);
    public readonly Slider rollSmoothing = new("gameBridgeRollSmoothing", 0, CueSettings.MaxSmoothing, 0.08f);
    public readonly Slider yawSmoothing = new("gameBridgeYawSmoothing", 0, CueSettings.MaxSmoothing, 0.12f);
    public readonly Button resetButton = new("gameBridgeReset");

    /// <summary>Plays the synthetic lap to the bridge's own port, in the format chosen beside it.</summary>
    public readonly Button lapButton = new("gameBridgeLap");

    public readonly Dropdown lapFormat = new("gameBridgeLapFormat");

    private TelemetryPlayer? lap;
    private bool showing;
    private BridgeStatus shown;
    private bool sample;

    public bool LapPlaying => lap != null;

    private static Slider Bar(string name, float min, float max) => new(name, min, max, 0) { Interactable = false };

    private IEnumerable<Slider> Tuning => [intensity, pitchGain, rollGain, yawGain, pitchSmoothing, rollSmoothing, yawSmoothing];

    protected internal override void Awake()
    {
        bridgeToggle.ValueChanged += on => bridge.SetOn(on);
        portField.EndEdit += text =>
        {
            if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535) bridge.SetPort(port);
            portField.Text = bridge.Port.ToString(CultureInfo.InvariantCulture);
        };
        foreach (var s in Tuning) s.ValueChanged += _ => TuningChanged();
        resetButton.Click += bridge.ResetSettings;
        resetButton.Click += ShowSettings;
        lapButton.Click += ToggleLap;
        bridge.ProfileChanged += ShowSettings;
        Captions(() =>
        {
            resetButton.Label = L("gamebridgereset");
            var chosen = lapFormat.Value;
            lapFormat.SetOptions(TelemetryGames.All.Select(GameTitle));
            lapFormat.SetValueWithoutNotify(chosen);
            Refresh(force: true);
        });
        lapFormat.SetValueWithoutNotify(Array.IndexOf(TelemetryGames.All, TelemetryGame.ForzaHorizon));
        ShowSettings();
    }

    protected internal override void OnEnable()
    {
        bridgeToggle.SetIsOnWithoutNotify(bridge.On);
        portField.Text = bridge.Port.ToString(CultureInfo.InvariantCulture);
        Refresh(force: true);
    }

    protected internal override void Update() => Refresh(force: false);

    protected internal override void OnDestroy()
    {
        lap?.Dispose();
        lap = null;
    }

    protected internal override void OnApplicationQuit() => OnDestroy();

    /// <summary>The table's title of a game (the names are the games' own, the Sled format's in words).</summary>
    public static string GameTitle(TelemetryGame game) => L("gamebridgename" + game.ToString().ToLowerInvariant().Replace("_", "", StringComparison.Ordinal));

    private void ToggleLap()
    {
        if (lap != null)
        {
            lap.Dispose();
            lap = null;
        }
        else
        {
            var port = bridge.BoundPort != 0 ? bridge.BoundPort : bridge.Port;
            lap = TelemetryPlayer.Lap(TelemetryGames.All[Math.Clamp(lapFormat.Value, 0, TelemetryGames.All.Length - 1)], new IPEndPoint(IPAddress.Loopback, port));
        }
        Refresh(force: true);
    }

    private void TuningChanged()
    {
        if (showing) return;
        bridge.SetSettings(new CueSettings
        {
            Intensity = intensity.Value, PitchGain = pitchGain.Value, RollGain = rollGain.Value, YawGain = yawGain.Value,
            PitchSmoothing = pitchSmoothing.Value, RollSmoothing = rollSmoothing.Value, YawSmoothing = yawSmoothing.Value,
            HeadingFollow = bridge.Settings.HeadingFollow,
        });
    }

    private void ShowSettings()
    {
        var s = bridge.Settings;
        showing = true;
        intensity.Value = s.Intensity;
        pitchGain.Value = s.PitchGain;
        rollGain.Value = s.RollGain;
        yawGain.Value = s.YawGain;
        pitchSmoothing.Value = s.PitchSmoothing;
        rollSmoothing.Value = s.RollSmoothing;
        yawSmoothing.Value = s.YawSmoothing;
        showing = false;
        Refresh(force: true);
    }

    /// <summary>Brings the texts and bars to the bridge's latest status; the texts only when something they show changed.</summary>
    private void Refresh(bool force)
    {
        // The sample stands in only until the bridge hears a game.
        var showingSample = sample && bridge.Status.Game == TelemetryGame.None;
        var s = showingSample ? shown : bridge.Status;
        var on = showingSample || bridge.On;
        var m = s.Motion;
        speedBar.Value = m.Speed;
        surgeBar.Value = m.Surge;
        swayBar.Value = m.Sway;
        heaveBar.Value = m.Heave;
        yawRateBar.Value = m.YawRate * 180 / MathF.PI; // °/s reads better than rad/s
        pitchBar.Value = s.Output.Pitch;
        rollBar.Value = s.Output.Roll;
        yawBar.Value = s.Output.Yaw;
        if (!force && Same(s, shown)) return;
        shown = s;

        statusText.Text = !on ? L("gamebridgeoff")
            : s.PortFailed ? PanelText.Format("gamebridgeportfailed", bridge.Port)
            : s.Listening ? PanelText.Format("gamebridgelistening", s.Port)
            : L("pleasewait");
        gameText.Text = s.Game == TelemetryGame.None ? L("gamebridgenogame") : GameTitle(s.Game);
        rateText.Text = PanelText.Format("gamebridgerate", s.PacketRate);
        seatText.Text = L(SeatKey(s, on));
        profileText.Text = PanelText.Format("gamebridgeprofile", s.Game == TelemetryGame.None ? L("gamebridgeprofiledefault") : GameTitle(s.Game));
        lapButton.Label = L(lap != null ? "gamebridgelapstop" : "gamebridgelap");
    }

    private string SeatKey(in BridgeStatus s, bool on)
    {
        if (!on) return "gamebridgeseatoff";
        if (bridge.HeldByUser) return "gamebridgeseatheld";
        return s.Seat switch
        {
            GameSeatState.Connecting => "gamebridgeseatconnecting",
            GameSeatState.Leaving => "gamebridgeseatleaving",
            GameSeatState.Streaming => s.Resting ? "gamebridgeseatresting" : "gamebridgeseatstreaming",
            _ => Device == null ? "gamebridgeseatnosim" : "gamebridgeseatidle",
        };
    }

    private static bool Same(in BridgeStatus a, in BridgeStatus b) =>
        a.Listening == b.Listening && a.PortFailed == b.PortFailed && a.Port == b.Port && a.Game == b.Game
        && a.PacketRate == b.PacketRate && a.Seat == b.Seat && a.Resting == b.Resting;

    /// <summary>The page as it looks with a lap playing into a connected seat: mid-corner, leaning out.</summary>
    public void FillSample()
    {
        sample = true;
        var m = new TelemetryLap().At(11);
        m.Game = TelemetryGame.ForzaHorizon;
        shown = new BridgeStatus
        {
            Listening = true, Port = bridge.Port, Game = TelemetryGame.ForzaHorizon, PacketRate = 60, Motion = m,
            Output = new SeatPose(4.2f, 1.1f, -7.5f), Seat = GameSeatState.Streaming,
        };
        Refresh(force: true);
    }
}
