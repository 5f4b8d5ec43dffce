using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>
/// The self test's single positions, in the first ride after a calibration, hold the seat still as the lifted
/// shell would, so its motors still turn when the test reads them two seconds later. Nothing else is held.
/// </summary>
public sealed class BenchHoldTests
{
    public enum Before
    {
        Nothing,
        Calibration,
        CalibrationAndARide,
    }

    // case, what happened before the start, positions sent (one every "apart" seconds), whether the seat is held 2 s after the last
    public static TheoryData<string, Before, string[], double, bool> Cases => new()
    {
        { "the self test's yaw position after a calibration", Before.Calibration, ["Y[50]P[0]R[0]"], 0, true },
        { "its pitch position two seconds after the return", Before.Calibration, ["Y[50]P[0]R[0]", "Y[0]P[0]R[0]", "Y[0]P[30]R[0]"], 2, true },
        { "without a calibration the seat follows", Before.Nothing, ["Y[50]P[0]R[0]"], 0, false },
        { "a second ride after the calibration follows", Before.CalibrationAndARide, ["Y[50]P[0]R[0]"], 0, false },
        { "the padded form of the demo and games follows", Before.Calibration, ["Y[050.00]P[000.00]R[000.00]"], 0, false },
        { "a stream in the self test's form follows", Before.Calibration, Enumerable.Repeat("Y[50]P[0]R[0]", 10).ToArray(), 0.1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Single_test_positions_hold_the_seat_only_in_the_first_ride_after_a_calibration(
        string name, Before before, string[] positions, double apart, bool held)
    {
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        app.Send(Commands.SET_MAX_POWER(50));
        app.Read(5);
        if (before != Before.Nothing) Calibrate(sim, app);
        if (before == Before.CalibrationAndARide)
        {
            Start(app);
            app.Send(Commands.STOP_DEVICE(false));
            Assert.Equal(CommandIds.STOP, app.Read(1)[0]);
            Assert.Equal(SimulatorRunState.Disabled, sim.Device.RunState);
        }
        Start(app);
        for (var i = 0; i < positions.Length; i++)
        {
            if (i > 0) sim.Advance(apart);
            Position(sim, positions[i]);
        }
        sim.Advance(2);

        var speeds = sim.Device.MotorSpeeds;
        if (held)
        {
            Assert.True(sim.Device.ActualPose == Pose.Zero, name + ": seat at " + sim.Device.ActualPose);
            Assert.True(speeds.Count(v => v != 0) >= 2, name + ": speeds " + string.Join(", ", speeds));
        }
        else
        {
            Assert.True(sim.Device.ActualPose == sim.Device.RequestedPose, name + ": seat at " + sim.Device.ActualPose);
            Assert.True(speeds.All(v => v == 0), name + ": speeds " + string.Join(", ", speeds));
        }
    }

    [Fact]
    public void The_hold_ends_after_three_seconds_and_the_seat_arrives()
    {
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        Calibrate(sim, app);
        Start(app);
        Position(sim, "Y[50]P[0]R[0]");
        sim.Advance(2.9);
        Assert.Equal(Pose.Zero, sim.Device.ActualPose);
        sim.Advance(0.2);
        Assert.True(sim.Device.ActualPose.Yaw > 0, "seat at " + sim.Device.ActualPose);
        sim.Advance(3);
        Assert.Equal(50, sim.Device.ActualPose.Yaw, 2);
        Assert.All(sim.Device.MotorSpeeds, v => Assert.Equal(0, v));
    }

    [Fact]
    public void A_position_that_arrives_before_the_start_holds_too()
    {
        // The self test sends the start over TCP and its first position over UDP in the same moment.
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        Calibrate(sim, app);
        Position(sim, "Y[50]P[0]R[0]");
        Start(app);
        sim.Advance(2);
        Assert.Equal(Pose.Zero, sim.Device.ActualPose);
        Assert.All(sim.Device.MotorSpeeds, v => Assert.True(v < 0));
    }

    private static void Calibrate(SimHarness sim, RawClient app)
    {
        app.Send(Commands.CALIBRATE_MODE(1));
        Assert.True(sim.WaitFor(() => sim.Device.RunState == SimulatorRunState.Calibration));
        sim.Advance(4.1);
        Assert.Equal(SimulatorRunState.Disabled, sim.Device.RunState);
        // The heartbeat that keeps the session open through what follows.
        SimHarness.Heartbeat(app);
    }

    private static void Start(RawClient app)
    {
        app.Send(Commands.START);
        Assert.Equal(CommandIds.START, app.Read(1)[0]);
    }

    private static void Position(SimHarness sim, string text)
    {
        var before = sim.Device.UdpDatagramsReceived;
        using var udp = new Udp();
        udp.Send(text, sim.Device.UdpPort);
        Assert.True(sim.WaitFor(() => sim.Device.UdpDatagramsReceived > before), "position not taken");
    }
}
