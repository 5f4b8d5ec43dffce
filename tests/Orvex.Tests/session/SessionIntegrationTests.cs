/*
 * Connects the app's real network channels to an emulator on the loopback address. Two clocks are
 * in play: Pump.Until runs the host while real network traffic arrives, until a condition holds,
 * and host.RunFor advances the app's virtual time for time-outs and periodic work. Each test
 * starts its own emulator, mostly through Connect, which returns once the first check-in has been
 * answered. Dispose shuts the app down before the emulator.
 */
using System.Net;
using System.Net.Sockets;
using Orvex.Simulator;

namespace Orvex.Tests.session;

/// <summary>The real channels against the emulator on loopback; timed behaviour of the app still runs on virtual time.</summary>
public sealed class SessionIntegrationTests : IDisposable
{
    private readonly Host host;
    private readonly AppScene scene;
    private readonly MemoryLogSink log = Log.Capture();
    private SimulatorDevice? sim;

    public SessionIntegrationTests()
    {
        var prefs = Prefs.InMemory();
        // Stored before the scene is built, so the session listens on a free port and does not
        // clash with other tests or a running app.
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        host = new Host(prefs);
        scene = AppScene.Build(host, new SceneOptions { Full = false });
    }

    public void Dispose()
    {
        // Quitting comes first, while the emulator is still there to receive the exit. The
        // emulator may be null when a test failed before starting it.
        host.Quit();
        host.Dispose();
        sim?.Dispose();
        log.Dispose();
    }


    private ConfigManager Session => scene.Session;

    private void StartSimulator(DeviceType model)
    {
        // The emulator picks free ports, which is why its TCP and UDP ports are read back from it
        // when connecting. The services these tests do not use are switched off.
        var o = SimulatorOptions.Ephemeral(model);
        o.TelemetryHttpPort = SimulatorOptions.Off;
        o.DiagnosticHttpPort = SimulatorOptions.Off;
        o.GameEnginePort = SimulatorOptions.Off;
        sim = new SimulatorDevice(o);
        sim.Start();
    }

    private void Connect(DeviceType model)
    {
        StartSimulator(model);
        var errors = new List<string>();
        Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, sim!.TcpPort, sim.UdpPort, "id", "OrvexSimulator", DeviceStatus.Available),
            () => ScreenManager.ChangeScreen(ScreenType.main), errors.Add);
        // The success callback only changes the screen, so readiness is judged by the state;
        // errors collected so far go into the failure message.
        Assert.True(Pump.Until(host, () => Session.State == ConfigState.Connected), "no check-in: " + string.Join(", ", errors));
    }

    [Theory]
    [InlineData(DeviceType.ORV1, 35f)]
    [InlineData(DeviceType.ORV2, 55f)]
    [InlineData(DeviceType.EMU, 35f)]
    public void Connects_checks_in_and_reads_the_simulator(DeviceType model, float pitchBackMax)
    {
        Connect(model);
        Assert.Equal(model, Session.Device!.DeviceType);
        Assert.Equal(pitchBackMax, Session.pitchBackSlider.MaxValue);
        Assert.Equal("RPI ver. 45", Session.versionNumberText.Text);
        // The system information arrives some time after the check-in. The label must be longer
        // than its bare prefix and the version filled in before the exact values are compared.
        Assert.True(Pump.Until(host, () => Session.macAddr.Text.Length > "MAC: ".Length && Session.uniVer[0] != 0));
        Assert.Equal([3, 12], Session.uniVer);
        Assert.Contains("MAC address: ", Session.systemInfoText.Text);

        // The heartbeat answers carry the run state, which drives the session and the button.
        Assert.True(Pump.Until(host, () => Session.startStopButton.Label == "START"));
        Assert.Equal(DeviceState.STOPPED, Session.DeviceState);
    }

    [Fact]
    public void Start_stop_with_park_and_disconnect()
    {
        Connect(DeviceType.ORV2);
        Assert.True(Pump.Until(host, () => Session.startStopButton.Label == "START"));
        Session.StartStopSim(false);
        Assert.True(Pump.Until(host, () => Session.State == ConfigState.Started));
        Assert.Equal(SimulatorRunState.Simulation, sim!.RunState);

        Session.StartStopSim(true);
        // Parking may already be over when the condition is next looked at, so the state that
        // follows it counts as well.
        Assert.True(Pump.Until(host, () => sim.RunState is SimulatorRunState.Parking or SimulatorRunState.Disabled));
        Assert.True(Pump.Until(host, () => Session.State == ConfigState.Connected));

        Session.Disconnect();
        Assert.True(Pump.Until(host, () => Session.State == ConfigState.Initial));
        Assert.True(Pump.Until(host, () => !sim.AppConnected));
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
    }

    [Fact]
    public void A_changed_limit_reaches_the_simulator_and_is_saved_once()
    {
        Connect(DeviceType.ORV1);
        // The condition never holds, so this simply lets 0.3 s of traffic pass before the slider
        // is moved.
        Pump.Until(host, () => false, 0.3);
        Session.maxPowerSlider.Value = 77;
        Assert.True(Pump.Until(host, () => sim!.Settings.Power == 77));
        // Saves are considered every five seconds, so each window of 5.5 s contains one chance.
        // The first must use it, and the second must find nothing changed.
        Assert.Contains("sending save", PumpAndLog(5.5));
        Assert.DoesNotContain("sending save", PumpAndLog(5.5));
    }

    private IReadOnlyList<string> PumpAndLog(double virtualSeconds)
    {
        // Emptied first, so that each call returns what was logged in its own window and an
        // earlier save cannot be counted twice.
        log.Clear();
        host.RunFor(virtualSeconds);
        return log.Infos;
    }

    [Fact]
    public void The_simulator_closing_the_connection_returns_to_discovery()
    {
        Connect(DeviceType.ORV1);
        ScreenManager.ChangeScreen(ScreenType.main);
        sim!.DropConnections();
        Assert.True(Pump.Until(host, () => Session.State == ConfigState.Initial));
        // Gives the app time to finish its return to discovery after the state has already
        // changed.
        host.RunFor(0.5);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
    }

    [Fact]
    public void A_silent_simulator_is_dropped_after_the_time_out_with_connectionlost()
    {
        Connect(DeviceType.ORV2);
        Assert.True(Pump.Until(host, () => Session.startStopButton.Label == "START"));
        // The emulator stops answering but keeps the connection open; a closed one would end the
        // session at once and never reach the time-out.
        sim!.GoSilent(true);
        // Virtual time: 10 s of silence, then the exit that nobody answers runs out after 5 s.
        host.RunFor(10.2);
        Assert.Equal(ConfigState.Disconnecting, Session.State);
        Assert.Equal("The connection to the simulator was lost.", scene.ErrorScreen.message.Text);
        host.RunFor(5.1);
        Assert.Equal(ConfigState.Initial, Session.State);
    }

    [Fact]
    public void Quick_reconnects_leave_one_heartbeat_in_real_time()
    {
        // The same as the shared-virtual-time run of twenty seconds, shortened, with both clocks real.
        Connect(DeviceType.ORV2);
        for (var i = 0; i < 10; i++)
        {
            Pump.Until(host, () => false, 0.2);
            Session.Disconnect();
            Assert.True(Pump.Until(host, () => Session.State == ConfigState.Initial), "the exit was not answered");
            Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, sim!.TcpPort, sim.UdpPort, "id", "", DeviceStatus.Available), null, null);
            Assert.True(Pump.Until(host, () => Session.State == ConfigState.Connected), "no check-in");
        }
        var before = sim!.AppCheckIns;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Pump.Until(host, () => false, 2);
        // Uses the time measured rather than the two seconds asked for, since pumping may overrun.
        // For exactly 2 s it expects 4 check-ins and accepts 2 to 5; one leftover heartbeat would
        // bring about 8.
        var expected = 2 * watch.Elapsed.TotalSeconds;
        Assert.InRange(sim.AppCheckIns - before, expected - 2, expected + 1);
    }

    [Fact]
    public void Nothing_is_sent_to_a_device_that_is_not_available()
    {
        StartSimulator(DeviceType.ORV1);
        var errors = new List<string>();
        Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, sim!.TcpPort, sim.UdpPort, "id", "x", DeviceStatus.Reserved), null, errors.Add);
        // Leaves time for a stray connection to reach the emulator, so that the zero byte count
        // below means something.
        Pump.Until(host, () => false, 0.3);
        Assert.Equal(["Device is not available"], errors);
        Assert.Equal(0, sim.TcpBytesReceived);
    }
}
