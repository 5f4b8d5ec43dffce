/*
 * Runs a connected session against a simulator that is stopped, drops its connections or falls
 * silent, and checks the session state, the message shown and the log. Each test connects first,
 * injects one fault, pumps host frames until the session reacts, and ends with AssertRecovered.
 * xUnit builds a new instance per test, so no FaultScene is shared.
 */
namespace Orvex.Tests.faults;

/// <summary>The emulator's session ending under the app: killed, cut off, or gone quiet.</summary>
public sealed class SessionFaultTests : IDisposable
{
    private readonly FaultScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Killed_mid_session_with_a_start_pending_returns_to_discovery_without_calling_back()
    {
        var sim = s.StartSimulator();
        s.Connect(sim);
        var calls = new List<string>();
        sim.AnswerDelay = TimeSpan.FromMinutes(5);
        // Read before StartDevice, so a higher count proves the start command is pending at the
        // simulator when it stops.
        var taken = sim.TcpBytesReceived;
        s.Session.StartDevice(() => calls.Add("started"), calls.Add);
        Assert.True(Pump.Until(s.Host, () => sim.TcpBytesReceived > taken));

        sim.Stop();
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Initial, 10));
        // Passing the response time-out here would expose a start timer that outlived the
        // connection, as it would add to calls.
        s.Host.RunFor(ConfigManager.RESPONSE_TIMEOUT + 1);

        Assert.Empty(calls);
        Assert.Null(s.Shown);
        Assert.Contains("TCP Client have disconnected", s.Log.Infos);
        s.AssertRecovered(sim.Options.ListenAddress);
    }

    [Fact]
    public void A_dropped_connection_returns_to_discovery()
    {
        var sim = s.StartSimulator(DeviceType.ORV1);
        s.Connect(sim);
        sim.DropConnections();
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Initial, 10));
        Assert.Null(s.Shown);
        s.AssertRecovered(sim.Options.ListenAddress);
    }

    [Fact]
    public void A_silent_simulator_is_left_after_the_time_out_with_connectionlost()
    {
        var sim = s.StartSimulator();
        s.Connect(sim);
        sim.GoSilent(true);

        // Just past the heartbeat limit, the exit is still unanswered, so Disconnecting can be
        // observed.
        s.Host.RunFor(HeartbeatManager.DEFAULT_TIMEOUT + 0.2);
        Assert.Equal(ConfigState.Disconnecting, s.Session.State);
        Assert.Equal((MessageType.Error, "Error", FaultScene.CONNECTION_LOST), s.Shown);
        Assert.True(s.Scene.Loading.IsShown);

        // The exit nobody answers runs out too.
        s.Host.RunFor(ConfigManager.RESPONSE_TIMEOUT + 0.1);
        Assert.Equal((MessageType.Error, "Error", FaultScene.CONNECTION_LOST), s.Shown);
        s.AssertRecovered(sim.Options.ListenAddress);
    }
}
