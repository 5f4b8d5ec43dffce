/*
 * Checks the session's time-outs against peers that answer late or not at all. Session time moves
 * with the host's frames, while a simulator's answer delay runs on its own clock, so each test
 * first waits for the peer to have received something and only then runs the host past the limit.
 * The last test also measures real time, to show that waiting for a peer does not block a frame.
 */
using System.Diagnostics;
using Orvex.Simulator;

namespace Orvex.Tests.faults;

/// <summary>A simulator that answers late, or a peer that takes the connection and never answers at all.</summary>
public sealed class SlowPeerFaultTests : IDisposable
{
    private readonly FaultScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_simulator_that_answers_slowly_within_the_time_outs_still_works()
    {
        var sim = s.StartSimulator(DeviceType.ORV1);
        sim.AnswerDelay = TimeSpan.FromMilliseconds(300);
        s.Connect(sim);
        s.Session.StartStopSim(false);
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Started, 10));
        Assert.Null(s.Shown);
        s.Session.Disconnect();
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Initial, 10));
        s.AssertRecovered(sim.Options.ListenAddress);
    }

    [Fact]
    public void A_check_in_answer_slower_than_the_time_out_fails_the_connect_with_unabletoconnect()
    {
        var sim = s.StartSimulator();
        sim.AnswerDelay = TimeSpan.FromMinutes(5);
        s.PressConnect(sim.Options.ListenAddress);
        // Waiting for the bytes first shows that the failure below comes from a missing answer,
        // not from a connection that was never made.
        Assert.True(Pump.Until(s.Host, () => sim.TcpBytesReceived > 0, 10), "the check-in never arrived");

        s.Host.RunFor(ConfigManager.RESPONSE_TIMEOUT + 0.1);
        Assert.Equal((MessageType.Error, "Error", FaultScene.UnableToConnect(sim.Options.ListenAddress)), s.Shown);
        Assert.Contains("Error connecting to device - " + ConfigManager.COMMAND_TIMEOUT, s.Log.Errors);
        s.AssertRecovered(null);
    }

    [Fact]
    public void A_start_answer_slower_than_the_time_out_reports_command_timeout_and_the_late_answer_still_counts()
    {
        // With a manual clock the six-second delay ends only at Advance, so however slow the
        // machine is, the session's time-out comes first.
        var clock = new ManualTimeProvider();
        var sim = s.StartSimulator(DeviceType.ORV2, clock);
        s.Connect(sim);
        sim.AnswerDelay = TimeSpan.FromSeconds(6);
        var errors = new List<string>();
        // Taken after the connect, so timers already running are not mistaken for the held start
        // answer.
        var armed = clock.ActiveTimers;
        s.Session.StartDevice(null, errors.Add);
        // The held answer arms its timer on the device's write loop; the clock moves only after that.
        Assert.True(Pump.Until(s.Host, () => clock.ActiveTimers > armed, 10));

        s.Host.RunFor(ConfigManager.RESPONSE_TIMEOUT + 0.1);
        Assert.Equal([ConfigManager.COMMAND_TIMEOUT], errors);
        // The time-out reports the error but leaves the state at Starting, which is what lets the
        // late answer still move it to Started.
        Assert.Equal(ConfigState.Starting, s.Session.State);

        // Set before the clock moves, so that later answers, such as the one to Disconnect, are
        // not held by a clock nobody advances again.
        sim.AnswerDelay = TimeSpan.Zero;
        clock.Advance(TimeSpan.FromSeconds(6));
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Started, 10));
        s.Session.Disconnect();
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Initial, 10));
        s.AssertRecovered(sim.Options.ListenAddress);
    }

    [Fact]
    public void A_half_open_connection_fails_the_connect_after_the_time_out_and_never_holds_a_frame()
    {
        var address = FaultScene.NewAddress();
        var peer = s.Own(new HalfOpenListener(address, s.SimTcpPort));
        s.PressConnect(address);
        Assert.True(Pump.Until(s.Host, () => peer.Accepted == 1 && s.Log.Infos.Contains("Connected to: " + address + " " + s.SimTcpPort), 10));

        // A second of real time against the peer that takes the check-in and keeps quiet: no frame waits on it.
        var longest = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            var frame = Stopwatch.StartNew();
            // Each pass moves the host by 0.005 and then sleeps about 5 ms, so the real second
            // adds at most about 200 x 0.005 = 1 to the session's wait, and it is still Connecting
            // afterwards.
            s.Host.Frame(0.005);
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            Thread.Sleep(5);
        }
        Assert.True(longest < TimeSpan.FromMilliseconds(250), "a frame took " + longest.TotalMilliseconds + " ms");
        Assert.Equal(ConfigState.Connecting, s.Session.State);

        // No margin is added, because the loop above has already used up part of the wait.
        s.Host.RunFor(ConfigManager.RESPONSE_TIMEOUT);
        Assert.Equal((MessageType.Error, "Error", FaultScene.UnableToConnect(address)), s.Shown);
        s.AssertRecovered(null);
    }
}
