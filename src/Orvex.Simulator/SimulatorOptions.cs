using System.Net;

namespace Orvex.Simulator;

/// <summary>
/// How one emulated simulator is set up. Ports: 0 picks a free port (read the bound one from the device after
/// <see cref="SimulatorDevice.Start"/>), <see cref="Off"/> leaves that endpoint out.
/// </summary>
public sealed class SimulatorOptions
{
    /// <summary>Port value that switches an endpoint off.</summary>
    public const int Off = -1;

    public DeviceType Model { get; set; } = DeviceType.ORV2;

    /// <summary>Display name announced in discovery; a name kept in the state file wins.</summary>
    public string Name { get; set; } = "OrvexSim";

    public string Id { get; set; } = "ORVSIM-0001";

    /// <summary>Software version of the on-board computer; features of the app depend on it (43, 44 are thresholds).</summary>
    public int Version { get; set; } = 45;

    /// <summary>Degrees of freedom; a two-axis seat does not roll.</summary>
    public DOFs Dofs { get; set; } = DOFs.DOF_3;

    /// <summary>Address every socket binds to; loopback keeps the emulator private to this machine.</summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;

    /// <summary>
    /// Binds the UDP port to the any-address instead: on Linux a socket bound to 127.0.0.1 never sees datagrams
    /// sent to 127.255.255.255, so discovery by broadcast needs this.
    /// </summary>
    public bool DiscoveryOnAnyAddress { get; set; }

    public int TcpPort { get; set; } = 50020;
    public int UdpPort { get; set; } = 50010;
    public int TelemetryHttpPort { get; set; } = 8000;
    public int DiagnosticHttpPort { get; set; } = 8080;
    public int GameEnginePort { get; set; } = 28060;

    /// <summary>Feedback datagrams per second while a session is open; also the step rate of the motion model.</summary>
    public double FeedbackRateHz { get; set; } = 50;

    /// <summary>JSON file the settings are saved to on request and loaded from at start; none keeps them in memory.</summary>
    public string? StateFile { get; set; }

    /// <summary>Clock of every delay, time-out and motion step of the device.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Logs every message received and sent, not only the notable ones.</summary>
    public bool Verbose { get; set; }

    /// <summary>How long the provisioning peripheral takes to join a Wi-Fi network after "connect".</summary>
    public TimeSpan WifiJoinDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>An app that has not checked in for this long is taken for gone and its session closed.</summary>
    public TimeSpan AppSilenceTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A TCP connection that has not checked in this long after it was accepted is closed: a peer that connects and
    /// sends nothing, or half a message, must not hold one of the few connection slots.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Every port ephemeral: what tests use so that they can run side by side.</summary>
    public static SimulatorOptions Ephemeral(DeviceType model, TimeProvider? timeProvider = null) => new()
    {
        Model = model,
        TcpPort = 0,
        UdpPort = 0,
        TelemetryHttpPort = 0,
        DiagnosticHttpPort = 0,
        GameEnginePort = 0,
        TimeProvider = timeProvider ?? TimeProvider.System,
    };

    /// <summary>A copy, so that a running device never sees later edits of the caller's object.</summary>
    public SimulatorOptions Clone() => (SimulatorOptions)MemberwiseClone();

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that cannot work.</summary>
    public void Validate()
    {
        if (!Enum.IsDefined(Model)) throw new ArgumentException("unknown model " + Model, nameof(Model));
        if (string.IsNullOrWhiteSpace(Name)) throw new ArgumentException("the name is empty", nameof(Name));
        if (string.IsNullOrWhiteSpace(Id)) throw new ArgumentException("the id is empty", nameof(Id));
        if (Version < 0) throw new ArgumentException("the version is negative", nameof(Version));
        if (Dofs is not (DOFs.DOF_2 or DOFs.DOF_3)) throw new ArgumentException("degrees of freedom must be 2 or 3", nameof(Dofs));
        CheckPort(TcpPort, nameof(TcpPort));
        CheckPort(UdpPort, nameof(UdpPort));
        CheckPort(TelemetryHttpPort, nameof(TelemetryHttpPort));
        CheckPort(DiagnosticHttpPort, nameof(DiagnosticHttpPort));
        CheckPort(GameEnginePort, nameof(GameEnginePort));
        if (TcpPort == Off || UdpPort == Off) throw new ArgumentException("the TCP and UDP ports cannot be off");
        if (!double.IsFinite(FeedbackRateHz) || FeedbackRateHz < 1 || FeedbackRateHz > 1000)
            throw new ArgumentException("the feedback rate must lie between 1 and 1000 Hz", nameof(FeedbackRateHz));
        if (WifiJoinDelay < TimeSpan.Zero) throw new ArgumentException("the join delay is negative", nameof(WifiJoinDelay));
        if (AppSilenceTimeout <= TimeSpan.Zero) throw new ArgumentException("the silence time-out must be positive", nameof(AppSilenceTimeout));
        if (IdleTimeout <= TimeSpan.Zero) throw new ArgumentException("the idle time-out must be positive", nameof(IdleTimeout));
        ArgumentNullException.ThrowIfNull(ListenAddress);
        ArgumentNullException.ThrowIfNull(TimeProvider);
    }

    private static void CheckPort(int port, string name)
    {
        if (port != Off && (port < 0 || port > 65535)) throw new ArgumentException("port " + port + " is out of range", name);
    }
}
