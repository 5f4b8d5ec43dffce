using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

/// <summary>
/// The application scene with its real channels, connected over loopback to an emulator whose clock moves with the
/// app's virtual time. Each frame moves both clocks by the same step, then waits (real time, bounded) until every
/// byte and datagram sent either way has been handled on the other side. So a timed sequence of the app (the self
/// test's 27 s) runs against the emulator in a second or two, and both see the same time pass.
/// <para>Build with <c>new</c>, add the scene parts the test needs (<see cref="MotionScene"/>, <see cref="PanelsScene"/>
/// with <see cref="OpenSender"/>), then <see cref="Connect"/>.</para>
/// </summary>
public sealed class AppBesideEmulator : IDisposable
{
    /// <summary>How long one frame may wait for the traffic to arrive.</summary>
    private static readonly TimeSpan SettleDeadline = TimeSpan.FromSeconds(5);

    private readonly List<CountingPanelSender> senders = [];
    private CountingTcpChannel? tcp;
    // Every position channel of the run: a reconnect opens another, and each one's traffic counts.
    private readonly List<CountingUdpChannel> udp = [];

    public AppBesideEmulator(DeviceType model, Action<SimulatorOptions>? configure = null)
    {
        Log = Orvex.Log.Capture();
        var prefs = Prefs.InMemory();
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        Host = new Host(prefs);
        Host.MakeCurrent();
        Scene = AppScene.Build(Host, new SceneOptions
        {
            Full = false,
            TcpChannel = bus => tcp = new CountingTcpChannel(new OrvTCPClient(bus)),
            UdpChannel = port =>
            {
                var channel = new CountingUdpChannel(new OrvUDPClient(port));
                lock (udp) udp.Add(channel);
                return channel;
            },
        });
        var o = SimulatorOptions.Ephemeral(model, Clock);
        o.TelemetryHttpPort = SimulatorOptions.Off;
        o.DiagnosticHttpPort = SimulatorOptions.Off;
        o.GameEnginePort = SimulatorOptions.Off;
        configure?.Invoke(o);
        Device = new SimulatorDevice(o);
        Device.Start();
    }

    public Host Host { get; }
    public AppScene Scene { get; }
    public ConfigManager Session => Scene.Session;
    public ManualTimeProvider Clock { get; } = new();
    public SimulatorDevice Device { get; }
    public MemoryLogSink Log { get; }

    /// <summary>The panels' socket factory: real sockets whose datagrams the frames wait for.</summary>
    public IPanelUdpSender OpenSender(IPEndPoint target)
    {
        var s = new CountingPanelSender(target);
        lock (senders) senders.Add(s);
        return s;
    }

    public IReadOnlyList<CountingPanelSender> Senders
    {
        get { lock (senders) return senders.ToArray(); }
    }

    /// <summary>
    /// Connects the session to the emulator, reads its settings and runs until the first heartbeat is answered;
    /// again after a disconnect. <paramref name="name"/> is the name the record starts with (empty, as a manual
    /// connect knows none).
    /// </summary>
    public void Connect(string name = "OrvexSim")
    {
        var errors = new List<string>();
        var sentBefore = tcp?.Sent ?? 0;
        Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, Device.TcpPort, Device.UdpPort, "id", name, DeviceStatus.Available),
            () =>
            {
                // As the setup flow does once connected.
                ScreenManager.ChangeScreen(ScreenType.main);
                Session.GetSimulatorParameters();
            },
            errors.Add);
        // The socket connects in real time; only once the check-in is on its way is there traffic to wait for.
        var watch = Stopwatch.StartNew();
        while ((tcp?.Sent ?? 0) == sentBefore && errors.Count == 0)
        {
            Scene.Bus.Drain();
            if (watch.Elapsed > SettleDeadline) Assert.Fail("no TCP connection to the emulator: " + string.Join(" | ", Log.Errors));
            Thread.Sleep(1);
        }
        Assert.True(RunUntil(() => Session.State == ConfigState.Connected && Scene.Heartbeat.TRACKER_ONLINE, 5),
            "not connected: " + string.Join(", ", errors) + " | " + string.Join(" | ", Log.Errors));
        FullscreenLoad.Hide();
        Scene.MainScreen.SetActive(true);
    }

    /// <summary>Runs frames of both clocks for <paramref name="seconds"/> of virtual time.</summary>
    public void Run(double seconds)
    {
        var end = Host.Clock.Time + seconds - 1e-9;
        while (Host.Clock.Time < end) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <paramref name="seconds"/> of virtual time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var end = Host.Clock.Time + seconds;
        while (!condition())
        {
            if (Host.Clock.Time >= end) return false;
            Step();
        }
        return true;
    }

    private void Step()
    {
        var dt = Host.VirtualFrameSeconds;
        Clock.Advance(TimeSpan.FromSeconds(dt));
        Settle();
        Host.Frame(dt);
        Settle();
    }

    /// <summary>Waits until both sides have handled what the other sent, running the app's hand-over queue meanwhile.</summary>
    private void Settle()
    {
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (true)
        {
            // Answers reach the session through the main thread's queue; handling them may send more.
            Scene.Bus.Drain();
            if (Quiet()) return;
            if (watch.Elapsed > SettleDeadline) Assert.Fail("traffic did not settle: " + Traffic());
            spin.SpinOnce();
        }
    }

    private bool Quiet()
    {
        if (Scene.Bus.Pending > 0) return false;
        var toDevice = (tcp?.Sent ?? 0) == Device.TcpBytesReceived;
        var toApp = (tcp?.Received ?? 0) == Device.TcpBytesQueued;
        var datagramsToDevice = UdpSent + Senders.Sum(s => s.Count) == Device.UdpDatagramsReceived;
        var feedback = UdpReceived == Device.FeedbackDatagramsSent;
        return toDevice && toApp && datagramsToDevice && feedback;
    }

    private string Traffic() =>
        "TCP to device " + tcp?.Sent + "/" + Device.TcpBytesReceived + ", to app " + tcp?.Received + "/" + Device.TcpBytesQueued
        + ", datagrams to device " + (UdpSent + Senders.Sum(s => s.Count)) + "/" + Device.UdpDatagramsReceived
        + ", feedback " + UdpReceived + "/" + Device.FeedbackDatagramsSent;

    private long UdpSent
    {
        get { lock (udp) return udp.Sum(c => c.Sent); }
    }

    private long UdpReceived
    {
        get { lock (udp) return udp.Sum(c => c.Received); }
    }


    public void Dispose()
    {
        Host.Quit();
        Host.Dispose();
        Device.Dispose();
        lock (senders) senders.ForEach(s => s.Dispose());
        Log.Dispose();
    }
}
