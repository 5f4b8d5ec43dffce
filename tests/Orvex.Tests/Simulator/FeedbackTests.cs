/*
 * Checks the UDP traffic of the simulated device: the feedback it sends to the port an app
 * announced, and the position datagrams that move its seat. A SimHarness holds the device and a
 * manual clock, and one Udp socket usually both sends positions and collects feedback. Datagrams
 * arrive in real time, so a test first waits with WaitFor until the device shows the new state,
 * and only then moves the clock with Advance, which makes the seat move and the feedback flow.
 * Where the settled seat matters, the last datagram received is the one judged, as earlier ones
 * show the seat still on its way.
 */
using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

public sealed class FeedbackTests
{
    [Theory]
    [InlineData(ORV1)]
    [InlineData(ORV2)]
    public void Feedback_goes_to_the_announced_port_in_the_models_layout_at_the_feedback_rate(DeviceType model)
    {
        using var sim = new SimHarness(model, allEndpoints: true);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        sim.Device.SetBattery(2.3f);

        sim.Advance(1);

        // One second on the clock at the default 50 Hz makes 50 datagrams. They are counted at the
        // device and also read from the socket.
        var datagrams = feedback.Receive(50);
        Assert.Equal(50, sim.Device.FeedbackDatagramsSent);
        Assert.All(datagrams, d => Assert.Equal(sim.Device.UdpPort, d.From.Port));
        var f = FeedbackLayout.Read(datagrams[^1].Text, model);
        Assert.Equal([0f, 0f, 0f], f.Sim);
        Assert.Equal([0f, 0f, 0f], f.Speeds);
        if (model == ORV1)
        {
            // Exact comparison holds because 2.3 comes back from its decimal text as the same
            // float.
            Assert.Equal(2.3f, f.Battery);
            Assert.Equal([1, 1, 1, 1], f.Calibstate);
        }
        else
        {
            Assert.Equal(50, f.UdpFreq);
            // The device runs the game-engine companion endpoint itself, so it names its own address.
            Assert.Equal("127.0.0.1", f.GamePeer);
        }
    }

    /// <summary>The machine's clock with timers that fire only every <c>coarseness</c>-th period, as the OS's do at high rates.</summary>
    private sealed class CoarseTimers(ManualTimeProvider clock, int coarseness) : TimeProvider
    {
        /// <summary>
        /// Time itself passes through unchanged and only the timers are slowed, so a sender that
        /// measures elapsed time can see how many datagrams it owes.
        /// </summary>
        public override long TimestampFrequency => clock.TimestampFrequency;
        public override long GetTimestamp() => clock.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => clock.GetUtcNow();

        /// <summary>
        /// Stretches the first wait and the period alike. A 1 ms period with coarseness 4 fires
        /// every 4 ms, so one datagram per tick would give only 250 a second instead of 1000.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            clock.CreateTimer(callback, state, dueTime * coarseness, period * coarseness);
    }

    [Theory]
    [InlineData(1000, 4, 1000)]
    [InlineData(50, 5, 50)]
    public void A_timer_slower_than_the_rate_still_sends_the_rate(int hz, int coarseness, int perSecond)
    {
        using var sim = new SimHarness(ORV2, o =>
        {
            o.FeedbackRateHz = hz;
            // Wraps the clock the harness already put into the options, so sim.Advance still
            // drives these timers. The cast requires that the harness has set a ManualTimeProvider
            // before this callback runs.
            o.TimeProvider = new CoarseTimers((ManualTimeProvider)o.TimeProvider, coarseness);
        });
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        sim.Advance(1);
        Assert.Equal(perSecond, sim.Device.FeedbackDatagramsSent);
        // More than a socket buffer holds at 1000 Hz: the test reads only the first of them.
        Assert.StartsWith("SY[", feedback.Receive(1).Single().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void No_feedback_without_an_app_and_none_to_an_app_that_left()
    {
        using var sim = new SimHarness(ORV2);
        using var feedback = new Udp();
        // No app has checked in and so no port is announced; a full second must pass without a
        // single datagram.
        sim.Advance(1);
        Assert.Equal(0, sim.Device.FeedbackDatagramsSent);

        using (var app = sim.App(feedback.Port))
        {
            app.Send(Commands.EXIT);
            // Takes the one-byte answer to EXIT off the stream before the close is awaited.
            app.Read(1);
            Assert.True(app.WaitClosed());
        }
        // The app can see its connection close before the device has dropped the session. Moving
        // the clock too early could still send feedback and spoil the zero below.
        Assert.True(sim.WaitFor(() => !sim.Device.AppConnected));
        sim.Advance(1);
        Assert.Equal(0, sim.Device.FeedbackDatagramsSent);
    }

    // model, setup requests, position text, where the seat ends up (yaw, pitch, roll)
    public static TheoryData<string, DeviceType, string, string, float, float, float> Poses => new()
    {
        { "inside the limits", ORV2, "", "Y[010.00]P[005.00]R[003.00]", 10, 5, 3 },
        { "pitch forward stops at its limit", ORV2, "", "Y[000.00]P[040.00]R[000.00]", 0, 12, 0 },
        { "pitch backward in the unsigned form stops at its limit", ORV2, "", "Y[000.00]P[320.00]R[000.00]", 0, -30, 0 },
        { "roll stops at its limit", ORV1, "", "Y[0]P[0]R[-50]", 0, 0, -20 },
        { "yaw without a limit turns the short way", ORV1, "", "Y[270]P[0]R[0]", -90, 0, 0 },
        { "yaw stops at a set limit", ORV2, Hex.Of(Commands.SET_HAS_YAW_LIMIT(true)) + " | " + Hex.Of(Commands.SET_YAW_LIMIT(45)), "Y[090.00]P[000.00]R[000.00]", 45, 0, 0 },
        { "demo datagram with vibration and fan", ORV1, "", "Y[-012.500]P[003.000]R[001.000]V[2,2,2,5]F[10,10]", -12.5f, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_running_seat_follows_positions_within_its_limits(string name, DeviceType model, string setup, string position,
        float yaw, float pitch, float roll)
    {
        using var sim = new SimHarness(model);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        // An empty setup yields no requests. Each request is answered with as many bytes as it
        // has, and reading them here keeps the stream aligned, so that the next byte read is the
        // answer to START.
        foreach (var r in setup.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var bytes = Wire.Bytes(r);
            app.Send(bytes);
            app.Read(bytes.Length);
        }
        app.Send(Commands.START);
        Assert.Equal(CommandIds.START, app.Read(1)[0]);

        feedback.Send(position, sim.Device.UdpPort);
        // Parses the text with PositionDatagram, so that the wait below can compare whole poses
        // exactly and the unlimited request is at hand for the last assertion.
        Assert.True(PositionDatagram.TryParse(position, out var asked, out _));
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose == asked.Pose), name + ": position not taken");
        // Three seconds give the seat time to arrive and produce the 150 datagrams read below.
        sim.Advance(3);

        var p = sim.Device.ActualPose;
        Assert.True(Math.Abs(p.Yaw - yaw) < 0.01 && Math.Abs(p.Pitch - pitch) < 0.01 && Math.Abs(p.Roll - roll) < 0.01, name + ": seat at " + p);
        var last = FeedbackLayout.Read(feedback.Receive(150)[^1].Text, model);
        // Sim carries where the seat is after the limits, Game what was asked before them. For a
        // pitch of 40 these are 12 and 40.
        Assert.Equal([Rotation(yaw), Rotation(pitch), Rotation(roll)], last.Sim);
        Assert.Equal([Rotation(asked.Pose.Yaw), Rotation(asked.Pose.Pitch), Rotation(asked.Pose.Roll)], last.Game);
    }

    /// <summary>The main screen shows the feedback's angle texts as they come, so the device writes each in six characters.</summary>
    [Fact]
    public void Feedback_angles_are_fixed_width_texts()
    {
        using var sim = new SimHarness(ORV2);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        app.Send(Commands.START);
        Assert.Equal(CommandIds.START, app.Read(1)[0]);
        feedback.Send("Y[-34.42]P[-127.99]R[0.01]", sim.Device.UdpPort);
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose.Yaw != 0), "position not taken");
        sim.Advance(3);

        var text = feedback.Receive(150)[^1].Text;
        // Negative angles are written as their positive turn: 360 - 34.42 = 325.58 and 360 -
        // 127.99 = 232.01. The small roll is padded to 000.01.
        Assert.Contains("GY[325.58]GP[232.01]GR[000.01]", text, StringComparison.Ordinal);
        var angles = System.Text.RegularExpressions.Regex.Matches(text, @"S[YPR]\[([^\]]*)\]|G[YPR]\[([^\]]*)\]");
        Assert.Equal(6, angles.Count);
        // Dropping the two-letter key leaves the bracketed value, which must be three digits, a
        // point and two digits, without a sign.
        Assert.All(angles, m => Assert.Matches(@"^\[\d{3}\.\d{2}\]$", m.Value[2..]));
    }

    /// <summary>
    /// Takes an expected angle through its wire text and back, so that it has the same rounding and
    /// the same form for negative angles as the values read from the feedback.
    /// </summary>
    private static float Rotation(float angle) => float.Parse(Commands.FormatRotation(angle), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_demos_vibration_and_fan_reach_the_device()
    {
        using var sim = new SimHarness(ORV2);
        using var demo = new Udp();
        using var app = sim.App();
        demo.Send("Y[000.000]P[000.000]R[000.000]V[4,4,4,9]F[40,40]", sim.Device.UdpPort);
        // The three equal vibration values arrive as one 4, the fourth as 9, and the fan pair as
        // one 40. No START was sent, so these values are taken even while the seat is stopped.
        Assert.True(sim.WaitFor(() => sim.Device.Vibration == (4, 9, 40)));
    }

    [Fact]
    public void A_stopped_seat_holds_still_whatever_it_is_sent()
    {
        using var sim = new SimHarness(ORV2);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        feedback.Send("Y[010.00]P[005.00]R[003.00]", sim.Device.UdpPort);
        // Without START the position is still recorded as requested. Waiting for it proves the
        // datagram arrived, so the zero pose below isn't just a datagram that came late.
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose.Yaw == 10));
        sim.Advance(2);
        Assert.Equal(Pose.Zero, sim.Device.ActualPose);
        Assert.All(sim.Device.MotorSpeeds, s => Assert.Equal(0, s));
    }

    [Fact]
    public void Positions_from_an_address_without_a_session_are_dropped()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        // Another loopback address than the app's. The sender's address decides, so a socket on
        // the app's own address would be accepted.
        using var stranger = new Udp("127.0.0.2");
        stranger.Send("Y[010.00]P[005.00]R[003.00]", sim.Device.UdpPort);
        // The drop counter gives the test something to wait for; checking the pose at once could
        // pass before the datagram was even read.
        Assert.True(sim.WaitFor(() => sim.Device.DroppedDatagrams == 1));
        Assert.Equal(Pose.Zero, sim.Device.RequestedPose);
    }

    // The app's self test: shell off the base, power 50, yaw 50 must turn every motor backwards; pitch 30 must
    // turn motors 1 and 3 fast and leave motor 2 nearly still. With the shell on, the seat arrives and the motors stop.
    [Theory]
    [InlineData(ORV1)]
    [InlineData(ORV2)]
    public void Motor_speeds_pass_the_self_test_with_the_shell_removed(DeviceType model)
    {
        using var sim = new SimHarness(model);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        app.Send(Commands.SET_MAX_POWER(50));
        app.Read(5);
        app.Send(Commands.START);
        app.Read(1);
        // With the shell off the seat can't reach the requested pose, so the motors are still
        // turning when Step reads them two seconds later.
        sim.Device.SetShellRemoved(true);

        var yaw = Step(sim, feedback, "Y[50]P[0]R[0]", model);
        // -1 is what the feedback reports for an unreachable motor, so it must not pass for a
        // motor that turns backwards.
        Assert.All(yaw, v => Assert.True(v < 0 && v != -1, "yaw speeds " + string.Join(", ", yaw)));

        // Takes the yaw request back first, so that the next speeds come from pitch alone.
        Step(sim, feedback, "Y[0]P[0]R[0]", model);
        var pitch = Step(sim, feedback, "Y[0]P[30]R[0]", model);
        Assert.True(Math.Abs(pitch[0]) >= 30 && Math.Abs(pitch[1]) <= 5 && Math.Abs(pitch[2]) >= 30, "pitch speeds " + string.Join(", ", pitch));

        sim.Device.SetShellRemoved(false);
        Assert.All(Step(sim, feedback, "Y[50]P[0]R[0]", model), v => Assert.Equal(0, v));
    }

    /// <summary>
    /// Sends one position and returns the motor speeds after two more seconds. Those make 100
    /// datagrams at 50 Hz, and all 100 are read, since any left over would be taken for the next
    /// step's feedback. The position must differ from the one before, or the wait for it ends at
    /// once.
    /// </summary>
    private static float[] Step(SimHarness sim, Udp feedback, string position, DeviceType model)
    {
        Assert.True(PositionDatagram.TryParse(position, out var asked, out _));
        feedback.Send(position, sim.Device.UdpPort);
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose == asked.Pose));
        sim.Advance(2);
        return FeedbackLayout.Read(feedback.Receive(100)[^1].Text, model).Speeds;
    }
}
