using System.Globalization;
using System.Net;

namespace Orvex;

/// <summary>
/// The game bridge as the application runs it: whether it is on, its port, the profile of the game it hears, and
/// the simulator the app is connected to, handed each frame to the <see cref="GameBridgeWorker"/> that does the
/// work on its own thread. It notices the user's stop (the seat leaves its started state while the bridge drives
/// it): the game session then ends and waits until the user starts the seat again or turns the bridge on anew.
/// Lives on its own object, so it runs whether its page is shown or not. Main thread only.
/// </summary>
public sealed class GameBridge : Component
{
    public const string GAME_BRIDGE = "GAME_BRIDGE";
    public const string PROFILE_PREFIX = "GAME_BRIDGE_PROFILE_";

    /// <summary>Where the socket binds; every address (a console sends from across the network) unless a test says loopback.</summary>
    public IPAddress bindAddress = IPAddress.Any;

    private GameBridgeWorker? worker;
    private bool hasLink;
    private bool on;
    private int port;
    private bool held, armed;
    private string profileKey = TelemetryGame.None.ProfileKey();
    private CueSettings settings = CueSettings.Default;

    public bool On => on;
    public int Port => port;
    public CueSettings Settings => settings;
    public BridgeStatus Status { get; private set; }

    /// <summary>The user stopped the seat while the bridge drove it; no game session until the seat is started again.</summary>
    public bool HeldByUser => held;

    /// <summary>The port the socket has, or 0 (for tests that ask for a free one).</summary>
    public int BoundPort => worker?.BoundPort ?? 0;

    /// <summary>Raised on the main thread when the game family (and so the profile) changed.</summary>
    public event Action? ProfileChanged;

    public static GameBridge AddTo(AppScene scene) =>
        scene.Host.Root.Children.FirstOrDefault(o => o.Name == nameof(GameBridge))?.GetComponent<GameBridge>()
        ?? scene.Host.CreateObject(nameof(GameBridge)).AddComponent(new GameBridge());

    protected internal override void Awake()
    {
        var app = AppSettings.Of(Host);
        port = app.GameBridgePort;
        on = app.GameBridgeForRun || Host.Prefs.GetInt(GAME_BRIDGE) == 1;
        settings = LoadProfile(profileKey);
    }

    protected internal override void Update()
    {
        var session = Host.Single<ConfigManager>();
        var connected = session is { State: not (ConfigState.Initial or ConfigState.Connecting or ConfigState.Disconnecting), Device: { } } ? session.Device : null;
        if (worker != null) Status = worker.Status;
        WatchUserStop(session, connected);

        if (on && worker == null)
        {
            var factory = Host.Single<GameSeatFactory>();
            hasLink = factory != null;
            if (factory == null) Log.Info("Game bridge: no game link in this build; telemetry is shown, the seat is not driven");
            worker = new GameBridgeWorker(factory != null ? factory.Make : () => new NoSeat(), port, bindAddress);
        }
        worker?.Configure(on, port, hasLink ? connected : null, LimitsOf(session), settings, held);

        var key = Status.Game == TelemetryGame.None ? profileKey : Status.Game.ProfileKey();
        if (key != profileKey)
        {
            profileKey = key;
            settings = LoadProfile(key);
            ProfileChanged?.Invoke();
        }
    }

    protected internal override void OnDestroy() => Shut();

    protected internal override void OnApplicationQuit() => Shut();

    /// <summary>Turns the bridge on or off; the choice is remembered.</summary>
    public void SetOn(bool value)
    {
        if (value && !on) held = false;
        on = value;
        Host.Prefs.SetInt(GAME_BRIDGE, value ? 1 : 0);
    }

    /// <summary>Listens on another port from the next round on (not remembered: the settings file holds the port).</summary>
    public void SetPort(int value)
    {
        if (value is >= 1 and <= 65535) port = value;
    }

    /// <summary>New cueing settings for the game heard now, kept as its profile.</summary>
    public void SetSettings(CueSettings value)
    {
        settings = value.Sane();
        Host.Prefs.SetString(PROFILE_PREFIX + profileKey, Write(settings));
    }

    public void ResetSettings() => SetSettings(CueSettings.Default);

    /// <summary>The family whose profile is in use ("F1", "FORZA_HORIZON"…).</summary>
    public string ProfileKey => profileKey;

    private void WatchUserStop(ConfigManager? session, ZavOvudad? connected)
    {
        if (session == null || connected == null)
        {
            held = armed = false;
            return;
        }
        var started = session.DeviceState == DeviceState.STARTED;
        if (Status.Seat == GameSeatState.Streaming && started) armed = true;
        else if (armed && !started && Status.Seat == GameSeatState.Streaming)
        {
            armed = false;
            held = true;
            Log.Info("Game bridge: the seat was stopped; the game session ends");
        }
        else if (held && started && Status.Seat == GameSeatState.Idle) held = false;
    }

    private static SeatLimits LimitsOf(ConfigManager? session)
    {
        if (session?.Device == null) return SeatLimits.Cautious;
        var l = session.GetLimits(); // yaw, pitch forward, pitch back, roll
        return new SeatLimits(l[1], l[2], l[3], l[0]);
    }

    private void Shut()
    {
        worker?.Dispose();
        worker = null;
    }

    private CueSettings LoadProfile(string key)
    {
        var text = Host.Prefs.GetString(PROFILE_PREFIX + key);
        var parts = text.Split(';');
        if (parts.Length != 7) return CueSettings.Default;
        var v = new float[7];
        for (var i = 0; i < 7; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return CueSettings.Default;
        return new CueSettings
        {
            Intensity = v[0], PitchGain = v[1], RollGain = v[2], YawGain = v[3],
            PitchSmoothing = v[4], RollSmoothing = v[5], YawSmoothing = v[6],
        }.Sane();
    }

    private static string Write(CueSettings s) => string.Join(';',
        new[] { s.Intensity, s.PitchGain, s.RollGain, s.YawGain, s.PitchSmoothing, s.RollSmoothing, s.YawSmoothing }
            .Select(f => f.ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>The seat of a build without a game link: never connects.</summary>
    private sealed class NoSeat : IGameSeat
    {
        public GameSeatState State => GameSeatState.Idle;
        public SeatLimits? Limits => null;
        public void Open(ZavOvudad device, string gameName) { }
        public void Pose(SeatPose pose) { }
        public void Update(double seconds) { }
        public void Close() { }
        public void Dispose() { }
    }
}
