using System.Net;
using Orvex.Simulator;

namespace Orvex.Tests.bridge;

/// <summary>
/// The whole way over loopback with real sockets: the lap generator sends a lap to the app's bridge port, the
/// bridge checks in at the emulator as the game it heard and streams; the emulator's requested pose follows the lap
/// (nose down under braking, rolled out of the corner) and comes back to rest when the stream stops; turning the
/// bridge off ends the game session. One class per format so the formats run side by side.
/// </summary>
public abstract class BridgeLoopbackTests(TelemetryGame game) : IDisposable
{
    // A lap at 0.3 of its length: braking from 1.8 s to 2.7 s, the right-hander from 2.7 s to 4.5 s.
    private const double Scale = 0.3, From = 1.5, Seconds = 2.9;

    private readonly BridgeRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_lap_sent_to_the_bridge_port_moves_the_emulated_seat_and_the_end_of_the_stream_rests_it()
    {
        var (host, sim, bridge) = (rig.Host, rig.Sim, rig.Bridge);
        var port = rig.WaitUntilListening();

        var poses = new List<Pose>();
        using (var player = new TelemetryPlayer(() => DatagramRecording.Lap(game, Seconds, scale: Scale, from: From), port))
        {
            Pump.Until(host, () =>
            {
                poses.Add(sim.RequestedPose);
                return !player.Running;
            }, maxSeconds: Seconds + 5);
        }
        Assert.Equal(game.Name(), sim.GameName);
        Assert.Equal(game, bridge.Status.Game);

        var deepestDip = poses.Select((p, i) => (p.Pitch, i)).MaxBy(p => p.Pitch);
        var widestLean = poses.Select((p, i) => (p.Roll, i)).MinBy(p => p.Roll);
        Assert.True(deepestDip.Pitch > 2, "braking pitch " + deepestDip.Pitch);
        Assert.True(widestLean.Roll < -2, "right-hander roll " + widestLean.Roll);
        Assert.True(deepestDip.i < widestLean.i, "the braking comes before the corner");

        // The stream has stopped: half a second to notice, 1.2 s to ease, and the last datagram on its way.
        Assert.True(Pump.Until(host, () => sim.RequestedPose is { } p && Math.Abs(p.Pitch) < 0.05f && Math.Abs(p.Roll) < 0.05f && Math.Abs(p.Yaw) < 0.05f, maxSeconds: 2.5),
            "not at rest: " + sim.RequestedPose);
        Assert.Equal(game.Name(), sim.GameName);

        bridge.SetOn(false);
        Assert.True(Pump.Until(host, () => sim.GameName == null, maxSeconds: 5), "the game session did not end");
        Assert.Contains(rig.Log.Infos, l => l.Contains("SIM: game \"" + game.Name() + "\"", StringComparison.Ordinal) && l.Contains("leaves", StringComparison.Ordinal));
        host.Quit();
    }
}

public sealed class ForzaSledLoopbackTests() : BridgeLoopbackTests(TelemetryGame.ForzaSled);

public sealed class ForzaDashLoopbackTests() : BridgeLoopbackTests(TelemetryGame.ForzaDash);

public sealed class ForzaHorizonLoopbackTests() : BridgeLoopbackTests(TelemetryGame.ForzaHorizon);

public sealed class ForzaMotorsportLoopbackTests() : BridgeLoopbackTests(TelemetryGame.ForzaMotorsport);

public sealed class F1_2023LoopbackTests() : BridgeLoopbackTests(TelemetryGame.F1_2023);

public sealed class F1_2024LoopbackTests() : BridgeLoopbackTests(TelemetryGame.F1_2024);

public sealed class LiveForSpeedLoopbackTests() : BridgeLoopbackTests(TelemetryGame.LiveForSpeed);

/// <summary>The user's stop while the bridge drives the seat: the game session ends, a start by the user brings it back, quitting ends it.</summary>
public sealed class BridgeUserStopTests : IDisposable
{
    private readonly BridgeRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Stopping_the_seat_in_the_app_ends_the_game_session_until_the_user_starts_it_again()
    {
        var (host, sim, bridge, scene) = (rig.Host, rig.Sim, rig.Bridge, rig.Scene);
        using var player = new TelemetryPlayer(() => DatagramRecording.Lap(TelemetryGame.ForzaHorizon, 30), rig.WaitUntilListening(), loop: true);
        Assert.True(Pump.Until(host, () => bridge.Status.Seat == GameSeatState.Streaming && scene.Session.State == ConfigState.Started, maxSeconds: 10),
            "not streaming: " + bridge.Status.Seat + ", app " + scene.Session.State);

        scene.Session.StopDevice(false, null, null);
        Assert.True(Pump.Until(host, () => sim.GameName == null, maxSeconds: 5), "the game session did not end");
        Assert.True(bridge.HeldByUser);
        // Telemetry keeps coming: the bridge stays out until the user starts the seat.
        Pump.Until(host, () => false, maxSeconds: 1);
        Assert.Null(sim.GameName);

        Assert.True(Pump.Until(host, () => scene.Session.State == ConfigState.Connected, maxSeconds: 5));
        scene.Session.StartDevice(null, null);
        Assert.True(Pump.Until(host, () => sim.GameName == "Forza Horizon", maxSeconds: 8), "no new game session after the start");
        Assert.False(bridge.HeldByUser);

        // Quitting stops and leaves before the app goes.
        host.Quit();
        Assert.True(SpinWait.SpinUntil(() => sim.GameName == null, TimeSpan.FromSeconds(3)), "the game session outlived the app");
        Assert.Contains(rig.Log.Infos, l => l.Contains("SIM: game \"Forza Horizon\"", StringComparison.Ordinal) && l.Contains("leaves", StringComparison.Ordinal));
    }
}

/// <summary>An emulator on free ports and the app's scene connected to it with the bridge on, on loopback.</summary>
internal sealed class BridgeRig : IDisposable
{
    public readonly MemoryLogSink Log = Orvex.Log.Capture();
    public readonly SimulatorDevice Sim;
    public readonly Host Host;
    public readonly AppScene Scene;
    public readonly GameBridge Bridge;

    public BridgeRig()
    {
        var o = SimulatorOptions.Ephemeral(DeviceType.ORV2);
        o.TelemetryHttpPort = SimulatorOptions.Off;
        o.DiagnosticHttpPort = SimulatorOptions.Off;
        o.GameEnginePort = SimulatorOptions.Off;
        Sim = new SimulatorDevice(o);
        Sim.Start();

        var prefs = Prefs.InMemory();
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        Host = new Host(prefs);
        Host.SetService(AppSettings.Loopback with { GameBridgePort = 0 });
        Host.SetService(new GameSeatFactory(() => new ControllerSeat()));
        Scene = AppScene.Build(Host, new SceneOptions { Full = false });
        Bridge = GameBridge.AddTo(Scene);
        Bridge.bindAddress = IPAddress.Loopback;
        Bridge.SetOn(true);
        Scene.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, Sim.TcpPort, Sim.UdpPort, "id", "Sim", DeviceStatus.Available), null, null);
    }

    /// <summary>Where the bridge listens, once the app is connected and the socket is open.</summary>
    public IPEndPoint WaitUntilListening()
    {
        Assert.True(Pump.Until(Host, () => Scene.Session.State == ConfigState.Connected && Bridge.BoundPort != 0, maxSeconds: 10), "not connected");
        return new IPEndPoint(IPAddress.Loopback, Bridge.BoundPort);
    }

    public void Dispose()
    {
        Host.Dispose();
        Sim.Dispose();
        Log.Dispose();
    }
}
