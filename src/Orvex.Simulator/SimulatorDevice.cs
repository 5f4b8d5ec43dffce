using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orvex.Simulator;

/// <summary>
/// An emulated simulator: the device side of the TCP command channel, the UDP port (discovery, positions,
/// feedback), the two HTTP endpoints, the game-engine companion endpoint and the Bluetooth provisioning
/// peripheral. It keeps its settings, moves its seat on its own clock and answers in the layout of its model.
/// <para>
/// Threads: sockets complete on pool threads, the motion step runs on the clock's timer. All device state sits
/// behind one lock; answers are collected under it and written after it is released, so no socket is ever
/// touched while the lock is held. Public members may be called from any thread. <see cref="Changed"/> is raised
/// after every handled read and every motion step, outside the lock.
/// </para>
/// </summary>
public sealed partial class SimulatorDevice : IDisposable
{
    /// <summary>An app that has not checked in for this long may be replaced by a new one.</summary>
    private static readonly TimeSpan StaleAppAfter = TimeSpan.FromSeconds(2);

    /// <summary>A shut-down simulator that restarts comes back after this long.</summary>
    private const double RestartSeconds = 5;

    /// <summary>Name under which the desktop game engine holds the simulator once it has launched a plug-in.</summary>
    public const string GameEngineName = "Orvex GameEngine";

    private readonly SimulatorOptions options;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private readonly MotionModel motion = new();
    private readonly TelemetryStore telemetry;
    private readonly List<ClientConnection> connections = [];
    private readonly DateTimeOffset createdAt;
    private SimulatorSettings settings;

    private SimulatorRunState runState = SimulatorRunState.Disabled;
    private double stateSeconds;
    private double calibrationSeconds;
    private double rideSeconds;
    private Pose requested = Pose.Zero;
    private int vibrationAmplitude, vibrationFrequency, fanLevel;
    private readonly byte[] calibState = [1, 1, 1, 1];
    private readonly string[] sensorStatus = [SensorOk, SensorOk, SensorOk];
    private bool emergencySwitch;
    private int? motorTemperatureOverride, cpuTemperatureOverride;
    private readonly float[] motorTemperatures = [25, 25, 25];
    private float cpuTemperature = 42;
    private float battery = 4.1f;
    private bool seatOccupied;
    private byte wifiStrength = 78;
    private bool debuggerRegistered;
    private bool silent;
    private TimeSpan answerDelay;
    private bool online = true;
    private bool restarting;
    private double offlineSeconds;
    private ClientConnection? app, game;
    private (string Name, IPEndPoint Peer, int Plugin)? engineGame;
    private int connectionCounter;
    private long droppedDatagrams;
    private long udpLedFrames;
    private byte[] lastUdpLedFrame = [];
    private long feedbackDatagrams;
    private long appCheckIns;
    private TimeSpan longestCheckInGap;

    private bool started, stopped;
    private TcpListener? tcpListener;
    private Socket? udp;
    private MiniHttpServer? telemetryHttp, diagnosticHttp;
    private GameEngineEndpoint? gameEngine;
    private ITimer? tickTimer;
    private long lastTick;
    private double feedbackOwed;
    private readonly CancellationTokenSource shutdown = new();

    private const string SensorOk = "Sensor_OK";

    public SimulatorDevice(SimulatorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        this.options = options.Clone();
        time = this.options.TimeProvider;
        peerLines = new DropLog(time, (int)PeerLine.Count);
        createdAt = time.GetUtcNow();
        settings = SimulatorSettings.DefaultsFor(this.options.Model, this.options.Name);
        telemetry = new TelemetryStore(createdAt.UtcDateTime);
        Ble = new SimulatedBlePeripheral(time, this.options.WifiJoinDelay, () => ReachableAddress.ToString(), OnWifiJoined,
            "02:" + MacTail(this.options.Id));
        LoadState();
        if (settings.WifiSsid is { Length: > 0 } ssid) Ble.RestoreNetwork(ssid);
    }

    /// <summary>A copy of the options the device runs with.</summary>
    public SimulatorOptions Options => options.Clone();

    public DeviceType Model => options.Model;

    /// <summary>The Bluetooth provisioning peripheral of this simulator.</summary>
    public SimulatedBlePeripheral Ble { get; }

    /// <summary>Raised after every handled read, motion step and hook, on the thread that did it, outside the lock.</summary>
    public event Action? Changed;

    // ---- endpoints ----

    public int TcpPort { get; private set; }
    public int UdpPort { get; private set; }

    /// <summary>Bound port of the telemetry file server; 0 when off.</summary>
    public int TelemetryHttpPort { get; private set; }

    /// <summary>Bound port of the diagnostic page; 0 when off.</summary>
    public int DiagnosticHttpPort { get; private set; }

    /// <summary>Bound port of the game-engine companion endpoint; 0 when off.</summary>
    public int GameEnginePort { get; private set; }

    /// <summary>The address peers reach the device at: the listen address, or loopback when that is the any-address.</summary>
    public IPAddress ReachableAddress =>
        options.ListenAddress.Equals(IPAddress.Any) || options.ListenAddress.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback : options.ListenAddress;

    public bool IsRunning => started && !stopped;

    // ---- kept state, for tests and the diagnostic page ----

    /// <summary>A copy of the kept settings.</summary>
    public SimulatorSettings Settings
    {
        get { lock (gate) return settings.Clone(); }
    }

    public SimulatorRunState RunState
    {
        get { lock (gate) return runState; }
    }

    /// <summary>Where the seat is.</summary>
    public Pose ActualPose
    {
        get { lock (gate) return motion.Actual; }
    }

    /// <summary>What the app or a game last asked for, before the limits.</summary>
    public Pose RequestedPose
    {
        get { lock (gate) return requested; }
    }

    /// <summary>Vibration amplitude and frequency and fan level of the last demo position that carried them.</summary>
    public (int Amplitude, int Frequency, int Fan) Vibration
    {
        get { lock (gate) return (vibrationAmplitude, vibrationFrequency, fanLevel); }
    }

    /// <summary>The motor speeds as the feedback reports them, faults included.</summary>
    public float[] MotorSpeeds
    {
        get { lock (gate) return ReportedSpeeds(); }
    }

    public bool AppConnected
    {
        get { lock (gate) return app != null; }
    }

    /// <summary>Where the app's feedback goes: its address and the UDP port of its last check-in.</summary>
    public IPEndPoint? FeedbackEndPoint
    {
        get { lock (gate) return app is { UdpPort: > 0 } a ? new IPEndPoint(a.Remote.Address, a.UdpPort) : null; }
    }

    /// <summary>Name of the game that holds the simulator, or null.</summary>
    public string? GameName
    {
        get { lock (gate) return HolderName; }
    }

    public IReadOnlyList<TelemetryRecording> Recordings
    {
        get { lock (gate) return telemetry.Recordings.ToArray(); }
    }

    /// <summary>Recording the app last asked to view; its files are what the telemetry server hands out.</summary>
    public TelemetryRecording? ViewedRecording
    {
        get { lock (gate) return telemetry.Viewed; }
    }

    /// <summary>Plug-in index the game engine endpoint was last asked to launch, or null.</summary>
    public int? LaunchedPlugin
    {
        get { lock (gate) return engineGame?.Plugin; }
    }

    public bool DebuggerRegistered
    {
        get { lock (gate) return debuggerRegistered; }
    }

    /// <summary>TCP connections open now, whatever their peers are.</summary>
    public int OpenConnections
    {
        get { lock (gate) return connections.Count; }
    }

    /// <summary>False while the simulator is shut down or restarting.</summary>
    public bool Online
    {
        get { lock (gate) return online; }
    }

    /// <summary>Check-ins of apps so far, and the longest time between two check-ins of the same app.</summary>
    public long AppCheckIns
    {
        get { lock (gate) return appCheckIns; }
    }

    public TimeSpan LongestCheckInGap
    {
        get { lock (gate) return longestCheckInGap; }
    }

    public long FeedbackDatagramsSent => Interlocked.Read(ref feedbackDatagrams);

    /// <summary>Datagrams that were neither discovery, positions nor LED frames, or did not parse.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref droppedDatagrams);

    public long UdpLedFrames => Interlocked.Read(ref udpLedFrames);

    /// <summary>The last LED datagram received, as it came.</summary>
    public byte[] LastUdpLedFrame
    {
        get { lock (gate) return (byte[])lastUdpLedFrame.Clone(); }
    }

    /// <summary>The four calibration digits the first model reports (1 = axis calibrated).</summary>
    public byte[] CalibrationState
    {
        get { lock (gate) return (byte[])calibState.Clone(); }
    }

    // ---- lifecycle ----

    /// <summary>Binds every endpoint and starts the motion clock. Throws <see cref="SocketException"/> when a port is taken.</summary>
    public void Start()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopped, this);
            if (started) return;
            started = true;
        }
        try
        {
            StartNetwork();
        }
        catch
        {
            Stop();
            throw;
        }
        lastTick = time.GetTimestamp();
        var period = TimeSpan.FromSeconds(1.0 / options.FeedbackRateHz);
        tickTimer = time.CreateTimer(_ => Tick(), null, period, period);
        Log.Info("SIM: " + Describe());
    }

    /// <summary>One line naming the model, the name and every endpoint.</summary>
    public string Describe()
    {
        var a = options.ListenAddress;
        var parts = new List<string>
        {
            Model + " \"" + Settings.Name + "\" (" + options.Id + ", version " + options.Version + ")",
            "TCP " + a + ":" + TcpPort,
            "UDP " + (options.DiscoveryOnAnyAddress ? IPAddress.Any : a) + ":" + UdpPort,
        };
        if (TelemetryHttpPort > 0) parts.Add("telemetry http://" + ReachableAddress + ":" + TelemetryHttpPort + "/");
        if (DiagnosticHttpPort > 0) parts.Add("diagnostics http://" + ReachableAddress + ":" + DiagnosticHttpPort + "/");
        if (GameEnginePort > 0) parts.Add("game engine TCP " + a + ":" + GameEnginePort);
        return string.Join(", ", parts);
    }

    /// <summary>Closes every endpoint and connection. The device cannot be started again.</summary>
    public void Stop()
    {
        List<ClientConnection> open;
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
            open = [.. connections];
            connections.Clear();
            app = null;
            game = null;
        }
        shutdown.Cancel();
        tickTimer?.Dispose();
        try
        {
            tcpListener?.Stop();
        }
        catch (SocketException)
        {
            // Already closed.
        }
        udp?.Dispose();
        telemetryHttp?.Dispose();
        diagnosticHttp?.Dispose();
        gameEngine?.Dispose();
        foreach (var c in open) c.Close();
        Ble.Dispose();
        if (started)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"SIM: stopped {Model} \"{settings.Name}\"; {AppCheckIns} app check-ins, longest gap {LongestCheckInGap.TotalSeconds:0.00} s, {FeedbackDatagramsSent} feedback datagrams sent"));
    }

    public void Dispose() => Stop();

    // ---- fault hooks ----

    /// <summary>While silent the device reads and drops every request, answers no discovery and sends no feedback.</summary>
    public void GoSilent(bool isSilent)
    {
        lock (gate)
        {
            if (silent == isSilent) return;
            silent = isSilent;
        }
        Log.Info(isSilent ? "SIM: fault: gone silent" : "SIM: fault: answering again");
        RaiseChanged();
    }

    public bool Silent
    {
        get { lock (gate) return silent; }
    }

    /// <summary>Resets the app's and the game's connections at once, as a cable pulled out would.</summary>
    public void DropConnections()
    {
        List<ClientConnection> open;
        lock (gate) open = connections.Where(c => c.Role != PeerRole.Unknown).ToList();
        Log.Info("SIM: fault: dropping " + open.Count + " connection(s)");
        foreach (var c in open) c.Abort();
    }

    /// <summary>
    /// Writes bytes that are not a valid message to the app, as one write. By default a check-in answer whose
    /// length byte promises more than follows, then an identifier the app does not know.
    /// </summary>
    public bool SendMalformed(byte[]? bytes = null)
    {
        ClientConnection? target;
        lock (gate) target = app;
        if (target == null) return false;
        bytes ??= [CommandIds.CHECK_IN_ANS_APP, 0x40, (byte)'A', (byte)'V', 0x07, 0x99];
        Log.Info("SIM: fault: sending " + bytes.Length + " malformed bytes to the app");
        return Write(target, [new Outgoing(bytes, true)], TimeSpan.Zero);
    }

    /// <summary>Holds every answer back by this long (device clock) before it is written.</summary>
    public TimeSpan AnswerDelay
    {
        get { lock (gate) return answerDelay; }
        set
        {
            if (value < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value));
            lock (gate) answerDelay = value;
            Log.Info("SIM: fault: answers delayed by " + (int)value.TotalMilliseconds + " ms");
        }
    }

    /// <summary>
    /// Reports a position-sensor fault on one axis (a <c>SensorStatus</c> name such as "AGC_High"), or clears it
    /// with "Sensor_OK". Any fault puts the seat into "emergency mode" until every axis is clear again.
    /// </summary>
    public void SetSensorStatus(SensorAxis axis, string status)
    {
        var clean = DeviceText.Clean(status, 24);
        if (clean.Length == 0) clean = SensorOk;
        var box = new Outbox();
        lock (gate)
        {
            sensorStatus[(int)axis] = clean;
            var faulty = sensorStatus.Any(s => s != SensorOk);
            if (faulty && runState is not (SimulatorRunState.EmergencyMode or SimulatorRunState.EmergencySwitch))
            {
                SetRunState(SimulatorRunState.EmergencyMode);
                NotifyApp(box, NoticeError, "nosensor");
            }
            else if (!faulty && runState == SimulatorRunState.EmergencyMode)
            {
                SetRunState(SimulatorRunState.Disabled);
            }
        }
        Log.Info("SIM: fault: " + axis + " sensor " + clean);
        Flush(box);
    }

    /// <summary>Engages or releases the emergency switch; engaged, the seat stops and reports "emergency switch".</summary>
    public void SetEmergencySwitch(bool engaged)
    {
        var box = new Outbox();
        lock (gate)
        {
            if (emergencySwitch == engaged) return;
            emergencySwitch = engaged;
            if (engaged)
            {
                SetRunState(SimulatorRunState.EmergencySwitch);
                NotifyApp(box, NoticeWarning, "emergencyswitch");
            }
            else
            {
                SetRunState(sensorStatus.Any(s => s != SensorOk) ? SimulatorRunState.EmergencyMode : SimulatorRunState.Disabled);
            }
        }
        Log.Info("SIM: fault: emergency switch " + (engaged ? "engaged" : "released"));
        Flush(box);
    }

    /// <summary>
    /// Makes every motor report <paramref name="motorCelsius"/> (0 = no reading) and the computer
    /// <paramref name="cpuCelsius"/>; null goes back to the simulated temperatures. Hot motors cut the power.
    /// </summary>
    public void ReportTemperature(int? motorCelsius, int? cpuCelsius = null)
    {
        lock (gate)
        {
            motorTemperatureOverride = motorCelsius is { } m ? Math.Clamp(m, 0, 255) : null;
            cpuTemperatureOverride = cpuCelsius is { } c ? Math.Clamp(c, 0, 255) : null;
        }
        Log.Info("SIM: fault: temperature " + (motorCelsius?.ToString() ?? "simulated") + " / cpu " + (cpuCelsius?.ToString() ?? "simulated"));
        RaiseChanged();
    }

    /// <summary>The shell stands off the base: motors turn towards the requested pose, the seat stays where it is.</summary>
    public void SetShellRemoved(bool removed)
    {
        lock (gate) motion.ShellRemoved = removed;
        Log.Info("SIM: shell " + (removed ? "removed from" : "back on") + " the base");
    }

    /// <summary>Battery voltage of the first model.</summary>
    public void SetBattery(float volts)
    {
        if (!float.IsFinite(volts)) throw new ArgumentOutOfRangeException(nameof(volts));
        lock (gate) battery = Math.Clamp(volts, 0, 10);
    }

    /// <summary>Whether someone sits in the seat, as the simulator-state answer reports it.</summary>
    public void SetSeatOccupied(bool occupied)
    {
        lock (gate) seatOccupied = occupied;
    }

    /// <summary>Wi-Fi signal strength in percent, as the strength answer reports it.</summary>
    public void SetWifiStrength(int percent)
    {
        lock (gate) wifiStrength = (byte)Math.Clamp(percent, 0, 100);
    }

    /// <summary>Switches a shut-down simulator on again.</summary>
    public void PowerOn()
    {
        lock (gate)
        {
            if (online) return;
            online = true;
            restarting = false;
        }
        Log.Info("SIM: powered on");
        RaiseChanged();
    }

    /// <summary>Writes the settings to the state file now; false when there is none or writing failed.</summary>
    public bool SaveState()
    {
        SimulatorSettings copy;
        lock (gate) copy = settings.Clone();
        return StateFile.Save(options.StateFile, copy);
    }

    private void LoadState()
    {
        var loaded = StateFile.Load(options.StateFile);
        if (loaded == null) return;
        loaded.Normalize(options.Model);
        settings = loaded;
        Log.Info("SIM: settings loaded from " + options.StateFile);
    }

    private void OnWifiJoined(string ssid)
    {
        lock (gate) settings.WifiSsid = ssid;
        RaiseChanged();
    }

    private void RaiseChanged()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception e)
        {
            // An observer's failure is its own; the device goes on.
            Log.Error("SIM: observer failed: " + e.Message);
        }
    }

    private static string MacTail(string id)
    {
        var h = 2166136261u;
        foreach (var c in id) h = (h ^ c) * 16777619u;
        return string.Join(':', BitConverter.GetBytes(h).Concat(new[] { (byte)(h >> 3) }).Select(b => b.ToString("x2")));
    }
}
