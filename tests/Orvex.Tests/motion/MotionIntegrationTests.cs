/*
 * Runs the feedback parser, the demo page and OrvController against a running SimulatorDevice on
 * loopback sockets; the pose sender test uses a session fixture and a capturing sender instead.
 * StartSimulator keeps the device in a field so that Dispose can stop it, and ConnectingTo builds
 * the app scene and begins a connection. Answers arrive on real time, so a test runs frames
 * through Pump.Until or Until until a condition holds, and puts collected errors into the failure
 * text.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Orvex.Simulator;

namespace Orvex.Tests.motion;

/// <summary>The feedback parser and the game-side controller against the emulator over loopback, with real sockets.</summary>
public sealed class MotionIntegrationTests : IDisposable
{
    private readonly MemoryLogSink log = Log.Capture();
    private SimulatorDevice? sim;

    public void Dispose()
    {
        // The simulator goes first, so the log capture still stands while it shuts down.
        sim?.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Dispose knows just the last device started here, so a test must not call this twice.
    /// </summary>
    private SimulatorDevice StartSimulator(DeviceType model, bool discoveryOnAny = false)
    {
        var o = SimulatorOptions.Ephemeral(model);
        o.TelemetryHttpPort = SimulatorOptions.Off;
        o.DiagnosticHttpPort = SimulatorOptions.Off;
        o.GameEnginePort = SimulatorOptions.Off;
        o.DiscoveryOnAnyAddress = discoveryOnAny;
        sim = new SimulatorDevice(o);
        sim.Start();
        return sim;
    }

    private static Prefs FreeListeningPort()
    {
        var prefs = Prefs.InMemory();
        // A free listening port keeps a run from colliding with another socket on a fixed one.
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        return prefs;
    }

    /// <summary>The app's scene with the motion parts, connecting to <paramref name="device"/> over loopback.</summary>
    private static (AppScene Scene, MotionScene Motion) ConnectingTo(Host host, SimulatorDevice device)
    {
        var scene = AppScene.Build(host, new SceneOptions { Full = false });
        var motion = MotionScene.AddTo(scene);
        // This merely begins the connection, and with null callbacks no outcome is reported;
        // callers must run frames and watch the state or the parsed values.
        scene.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, device.TcpPort, device.UdpPort, "id", "Sim", DeviceStatus.Available), null, null);
        return (scene, motion);
    }

    [Theory]
    [InlineData(DeviceType.ORV1)]
    [InlineData(DeviceType.ORV2)]
    public void The_parser_reads_the_emulators_feedback(DeviceType model)
    {
        var device = StartSimulator(model);
        using var host = new Host(FreeListeningPort());
        var (scene, motion) = ConnectingTo(host, device);

        var parser = motion.Parser;
        // The two-axis check below needs UdpFreq, so for ORV2 the wait includes it; otherwise the
        // assertion could run before a rate was counted.
        Assert.True(Pump.Until(host, () => parser.sim_yaw.Length > 0 && parser.speedString.Length > 0
            && (model != DeviceType.ORV2 || parser.UdpFreq > 0), maxSeconds: 10), "no feedback: " + string.Join(" | ", log.Errors));
        host.RunFrames(1);
        // Feedback keeps arriving at 50 Hz, so the label holds this frame's value, not necessarily the latest.
        Assert.Matches(@"^-?\d+(\.\d+)?$", parser.simYawText.Text);
        if (model == DeviceType.ORV1)
        {
            Assert.Equal(4, parser.CalibrationState.Count);
            Assert.InRange(parser.batteryLevel, 3f, 4.5f);
        }
        else
        {
            Assert.True(parser.UdpFreq > 0);
        }
        Assert.DoesNotContain(log.Errors, e => e.Contains("parsing UDP message", StringComparison.Ordinal));
        host.Quit();
    }

    [Fact]
    public void A_manual_demo_reaches_the_simulator_on_the_udp_port_it_was_reached_at()
    {
        // The emulator sits on a free port, as the demo's does when the usual one is taken.
        var device = StartSimulator(DeviceType.ORV2);
        // On the demo's fixed port the test would pass even if the demo ignored the port of the
        // connected device.
        Assert.NotEqual(DemoParser.DEMO_PORT, device.UdpPort);
        using var host = new Host(FreeListeningPort());
        var (scene, motion) = ConnectingTo(host, device);
        Assert.True(Pump.Until(host, () => scene.Session.State == ConfigState.Connected, maxSeconds: 10), "not connected: " + string.Join(" | ", log.Errors));

        scene.MainScreen.SetActive(true);
        motion.DemoPage.SetActive(true);
        motion.Demo.manual.Press();
        motion.Demo.sAmp.Value = 40;
        motion.Demo.sFan.Value = 30;

        // The middle value is left open because the test sets just two sliders: sAmp 40 arrives
        // first and sFan 30 third.
        Assert.True(Pump.Until(host, () => device.Vibration is (40, _, 30), maxSeconds: 10),
            "the demo's position never arrived: " + device.Vibration + " | " + string.Join(" | ", log.Errors));
        host.Quit();
    }

    [Fact]
    public void The_pose_sender_streams_to_the_connected_simulators_udp_port()
    {
        using var f = new SessionFixture();
        var sent = new CapturingSender();
        // The TCP and UDP ports differ, so the final check proves that the pose goes to the UDP
        // one.
        f.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, 50020, 50123, "id", "Sim", DeviceStatus.Available), null, null);
        f.Tcp.Accept();
        var pivot = new Pivot("pose") { EulerAngles = new Vector3(1, 2, 3) };
        // The object starts inactive, so nothing can be sent before the sender has its target and
        // client.
        var sender = f.Host.CreateObject("Pose", active: false).AddComponent(new PosSender { target = pivot, client = sent });
        sender.SceneObject.SetActive(true);
        // One frame of 0.02 s must yield exactly one datagram; Single() fails on none and on two.
        f.Host.VirtualFrameSeconds = 0.02;
        f.Host.RunFrames(1);

        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 50123), sent.Datagrams.Single().To);
    }

    [Fact]
    public void A_game_discovers_connects_starts_streams_stops_and_leaves()
    {
        var device = StartSimulator(DeviceType.ORV2, discoveryOnAny: true);
        var found = new List<ZavOvudad>();
        var events = new Found(found);
        using var controller = new OrvController(new OrvControllerOptions
        {
            GameName = "Loopback Rally",
            BroadcastAddress = IPAddress.Parse("127.255.255.255"),
        });
        // The delegate is set before discovery because answers are handed to it during Update.
        controller.ControllerDelegate = events;
        // Without a physics body just the angles count: pitch 10, and roll 350, which is -10.
        // Hence the later wait for pitch above 5 and roll below -5.
        var body = new ScriptedBody { Euler = new Vector3(10, 0, 350), HasPhysicsBody = false };
        controller.SetMotionReference(body);

        controller.DiscoverDevices(device.UdpPort);
        Assert.True(Until(controller, () => found.Count > 0), "no discovery answer");
        var sim = found[0];
        Assert.Equal((device.TcpPort, DeviceType.ORV2, DeviceStatus.Available), (sim.TCPPort, sim.DeviceType, sim.Status));

        var errors = new List<string>();
        // Starting is refused before the connected state, so StartDevice is called from the
        // connect's success callback. Both steps write to the same error list.
        controller.ConnectToDevice(sim, () => controller.StartDevice(null, errors.Add), errors.Add);
        Assert.True(Until(controller, () => controller.State == ControllerState.Started), "not started: " + string.Join(", ", errors));
        Assert.Equal("Loopback Rally", device.GameName);
        Assert.NotNull(controller.TiltLimits);

        // The requested pose follows what the game sends, within the simulator's limits.
        Assert.True(Until(controller, () => device.RequestedPose.Roll < -5 && device.RequestedPose.Pitch > 5),
            "requested pose " + device.RequestedPose);

        // Disconnecting likewise waits for the stop to succeed.
        controller.StopDevice(() => controller.DisconnectFromDevice(null, errors.Add), errors.Add);
        Assert.True(Until(controller, () => controller.State == ControllerState.Initial), "not back at the start: " + string.Join(", ", errors));
        // The controller can be back at Initial before the simulator has handled the goodbye on
        // its side, so the name gets up to five seconds to clear.
        Assert.True(SpinWait.SpinUntil(() => device.GameName == null, 5000));
        Assert.Empty(errors);
    }

    /// <summary>Game frames in real time until the condition holds or the deadline passes.</summary>
    private static bool Until(OrvController controller, Func<bool> condition, double maxSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            controller.Update(1.0 / 60);
            Thread.Sleep(2);
        }
        return true;
    }

    private sealed class Found(List<ZavOvudad> found) : OrvControllerDelegate
    {
        public void ControllerStateChanged(ControllerState state) { }
        public void DidFoundDevice(ZavOvudad device) => found.Add(device);
        public void DidDisconnectFrom(ZavOvudad? device) { }
        public void YawLimitDidChange(float currentLimit) { }
        public void TiltLimitsDidChange(float pitchFrontLimit, float pitchBackLimit, float rollLimit) { }
    }
}
