using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvex.Simulator;

namespace Orvex.Bench;

/// <summary>
/// From a telemetry datagram's arrival at the bridge's port to the position that reflects it at the simulator,
/// the whole way over loopback: bridge thread, cueing, the game-side controller's next fixed step (50 per second),
/// the position datagram, the emulator. A stream of 60 datagrams a second keeps the bridge busy; every iteration
/// flips it between braking and accelerating at one g, and ends when the emulator's requested pitch has jumped the
/// new way. The median is the figure to read; the controller's 20 ms step bounds it from above.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 60, invocationCount: 1)]
[MinColumn, MedianColumn, MaxColumn]
public class BridgeLatencyBenchmarks
{
    private SimulatorDevice sim = null!;
    private GameBridgeWorker bridge = null!;
    private Socket sender = null!;
    private IPEndPoint to = null!;
    private Thread? stream;
    private volatile bool stopping;
    private volatile float surge = TelemetryLayout.G;
    private readonly Lock sendGate = new();
    private readonly byte[] buffer = new byte[400];
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly Random phase = new(7);
    private bool braking;
    private long sequence;

    [GlobalSetup]
    public void Setup()
    {
        var o = SimulatorOptions.Ephemeral(DeviceType.ORV2);
        o.TelemetryHttpPort = SimulatorOptions.Off;
        o.DiagnosticHttpPort = SimulatorOptions.Off;
        o.GameEnginePort = SimulatorOptions.Off;
        sim = new SimulatorDevice(o);
        sim.Start();
        bridge = new GameBridgeWorker(() => new ControllerSeat(), 0, IPAddress.Loopback);
        var device = new ZavOvudad(IPAddress.Loopback, sim.TcpPort, sim.UdpPort, "bench", "Bench", DeviceStatus.Available);
        bridge.Configure(true, 0, device, new SeatLimits(20, 20, 20, 20), CueSettings.Default, false);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (bridge.BoundPort == 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        to = new IPEndPoint(IPAddress.Loopback, bridge.BoundPort);
        sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stream = new Thread(Stream) { IsBackground = true };
        stream.Start();
        until = DateTime.UtcNow.AddSeconds(10);
        while (bridge.Status.Seat != GameSeatState.Streaming && DateTime.UtcNow < until) Thread.Sleep(10);
        if (bridge.Status.Seat != GameSeatState.Streaming) throw new InvalidOperationException("the bridge did not check in");
    }

    private void Stream()
    {
        while (!stopping)
        {
            Send(surge);
            Thread.Sleep(16);
        }
    }

    private void Send(float a)
    {
        lock (sendGate)
        {
            // Time stamps a game's 60 Hz apart: the flip is the next sample of the stream, a whole step after the last.
            var m = new VehicleMotion { Active = true, Time = ++sequence / 60.0, Surge = a, Speed = 30 };
            var n = TelemetryEncoder.Write(TelemetryGame.ForzaDash, in m, buffer);
            sender.SendTo(buffer.AsSpan(0, n), to);
        }
    }

    /// <summary>
    /// The seat settles between flips, so each flip's jump stands out from the drift; the wait varies by up to a
    /// controller step, so the flips do not keep one phase to the controller's steps.
    /// </summary>
    [IterationSetup]
    public void Settle() => Thread.Sleep(400 + phase.Next(0, 21));

    [Benchmark]
    public float PacketToPosition()
    {
        braking = !braking;
        var before = sim.RequestedPose.Pitch;
        surge = braking ? -TelemetryLayout.G : TelemetryLayout.G;
        Send(surge);
        // Braking tips the seat forward (pitch up), accelerating back; the jump is about 2° in the first step.
        var deadline = clock.Elapsed.TotalSeconds + 1;
        while (clock.Elapsed.TotalSeconds < deadline)
        {
            var pitch = sim.RequestedPose.Pitch;
            if (braking ? pitch > before + 0.8f : pitch < before - 0.8f) return pitch;
            Thread.SpinWait(20);
        }
        throw new TimeoutException("no position reflected the flip within a second");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        stream?.Join();
        bridge.Dispose();
        sender.Dispose();
        sim.Dispose();
    }
}
