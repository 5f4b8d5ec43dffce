/*
 * Injects motor, encoder and temperature sensor faults into the simulated device and checks what
 * the app gets to see of them. Motor faults are judged by the speeds in the UDP feedback,
 * peripheral faults by the bytes of the TCP answer. The motor table states its expectations
 * relative to speeds measured just before the fault is applied, so the tests don't depend on the
 * device's actual speeds.
 */
using System.Globalization;
using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>The motor and peripheral faults, as the feedback and the answers show them to the app.</summary>
public sealed class PeripheralFaultTests
{
    // A seat that cannot follow (shell off) keeps every motor turning, each at its own speed, for as long as it runs.
    private const string Turning = "Y[020.00]P[030.00]R[-010.00]";

    // fault, model, the speeds the feedback reports in terms of the healthy ones (h1 to h3)
    public static TheoryData<string, DeviceType, Action<SimulatorDevice>, string> MotorHooks => new()
    {
        { "none", ORV1, _ => { }, "h1 h2 h3" },
        { "motor 2 unreachable", ORV1, d => d.SetMotorFault(2, MotorFault.Unreachable), "h1 -1 h3" },
        { "motor 3 stalled", ORV2, d => d.SetMotorFault(3, MotorFault.Stalled), "h1 h2 0" },
        { "motor 1 reversed", ORV1, d => d.SetMotorFault(1, MotorFault.Reversed), "-h1 h2 h3" },
        { "motors 1 and 2 swapped", ORV2, d => d.SetMotorsSwapped(true), "h2 h1 h3" },
        {
            "swapped, and place 1 stalled: faults sit in the places the feedback lists",
            ORV1,
            d =>
            {
                // After the swap place 1 shows motor 2 and place 2 shows motor 1. The stall then
                // silences place 1, which leaves 0, h1, h3.
                d.SetMotorsSwapped(true);
                d.SetMotorFault(1, MotorFault.Stalled);
            },
            "0 h1 h3"
        },
        {
            "faults cleared again",
            ORV2,
            d =>
            {
                // Sets both kinds of fault and takes both back, to show that nothing of them
                // remains in the speeds.
                d.SetMotorFault(2, MotorFault.Reversed);
                d.SetMotorsSwapped(true);
                d.SetMotorFault(2, MotorFault.None);
                d.SetMotorsSwapped(false);
            },
            "h1 h2 h3"
        },
    };

    [Theory]
    [MemberData(nameof(MotorHooks))]
    public void A_motor_fault_changes_the_speeds_the_feedback_reports(string name, DeviceType model, Action<SimulatorDevice> fault, string expected)
    {
        using var sim = new SimHarness(model);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        app.Send(Commands.START);
        app.Read(1);
        sim.Device.SetShellRemoved(true);
        feedback.Send(Turning, sim.Device.UdpPort);
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose.Yaw == 20));
        // Half a second makes 25 datagrams at 50 Hz. All are read here, so that the next 25 are
        // those sent after the fault.
        sim.Advance(0.5);
        var healthy = FeedbackLayout.Read(feedback.Receive(25)[^1].Text, model).Speeds;
        // The three speeds must differ from each other and from 0 and -1. Otherwise a swap, a
        // stall or an unreachable motor could look just like a healthy seat.
        Assert.True(healthy.Distinct().Count() == 3 && healthy.All(v => v != 0 && v != -1), "healthy speeds " + string.Join(", ", healthy));

        fault(sim.Device);
        sim.Advance(0.5);
        var reported = FeedbackLayout.Read(feedback.Receive(25)[^1].Text, model).Speeds;

        // Turns each word of the expectation into a speed: h2 is the second healthy speed, -h1 the
        // first one negated, and anything else a plain number. -1 has no h after its sign and so
        // is parsed as the number.
        var want = expected.Split(' ').Select(t => t switch
        {
            ['-', 'h', var k] => -healthy[k - '1'],
            ['h', var k] => healthy[k - '1'],
            _ => float.Parse(t, CultureInfo.InvariantCulture),
        }).ToArray();
        Assert.True(want.SequenceEqual(reported), name + ": " + string.Join(", ", reported) + " for " + string.Join(", ", healthy));
        // The device's own reading is the feedback's before it is written with one decimal.
        Assert.All(sim.Device.MotorSpeeds.Zip(reported), p => Assert.Equal(p.Second, p.First, 0.051));
    }

    [Fact]
    public void At_rest_an_unreachable_motor_still_reads_minus_one_and_the_others_zero()
    {
        using var sim = new SimHarness(ORV1);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        sim.Device.SetMotorFault(1, MotorFault.Reversed);
        sim.Device.SetMotorFault(2, MotorFault.Unreachable);
        sim.Device.SetMotorFault(3, MotorFault.Stalled);
        // START was never sent, so the motors are at rest. A tenth of a second gives the five
        // datagrams read below.
        sim.Advance(0.1);
        // Reversed and stalled motors read 0 like a healthy one at rest; only the unreachable
        // motor can be told apart without motion.
        Assert.Equal([0f, -1f, 0f], FeedbackLayout.Read(feedback.Receive(5)[^1].Text, ORV1).Speeds);
    }

    // model, faults, request, answer
    public static TheoryData<string, DeviceType, Action<SimulatorDevice>, string, string> PeripheralHooks => new()
    {
        { "healthy traction control", ORV1, _ => { }, "D5 00 00 00 00", "D5 1E 32 05 02" },
        { "no encoder reader: minimum PWM 0", ORV1, d => d.SetEncoderReader(false), "D5 00 00 00 00", "D5 00 32 05 02" },
        { "the setting is kept while the reader is missing", ORV1, d => d.SetEncoderReader(false), "D5 28 32 00 02", "D5 00 32 00 02" },
        { "reader fitted again", ORV1, d => { d.SetEncoderReader(false); d.SetEncoderReader(true); }, "D5 00 00 00 00", "D5 1E 32 05 02" },
        { "no temperature sensor on motor 2", ORV1, d => d.SetTemperatureSensor(2, false), "E4", "E4 19 00 19 2A f:1" },
        { "a forced temperature leaves a missing sensor at 0", ORV1, d => { d.ReportTemperature(75); d.SetTemperatureSensor(1, false); }, "E4", "E4 00 4B 4B 2A f:0.5" },
        { "the second model reports two motors", ORV2, d => d.SetTemperatureSensor(1, false), "E4", "E4 00 19 00 2A f:1" },
        { "sensor fitted again", ORV2, d => { d.SetTemperatureSensor(2, false); d.SetTemperatureSensor(2, true); }, "E4", "E4 19 19 00 2A f:1" },
    };

    [Theory]
    [MemberData(nameof(PeripheralHooks))]
    public void A_peripheral_fault_shows_in_its_answer(string name, DeviceType model, Action<SimulatorDevice> fault, string request, string answer)
    {
        using var sim = new SimHarness(model);
        using var app = sim.App();
        // Applied before the request is sent, as the answer shows the device's state at that time.
        fault(sim.Device);
        app.Send(Wire.Bytes(request));
        // Values in the table are hex bytes, with f: before a float. A forced temperature of 75 is
        // thus expected as 4B, and a missing sensor as 00.
        var want = Wire.Bytes(answer);
        Assert.True(Hex.Of(want) == Hex.Of(app.Read(want.Length)), name);
    }

    /// <summary>
    /// The nearest numbers outside the valid range of 1 to 3, one on each side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Motors_are_numbered_one_to_three(int motor)
    {
        using var sim = new SimHarness(ORV1);
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.Device.SetMotorFault(motor, MotorFault.Stalled));
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.Device.SetTemperatureSensor(motor, false));
        // A valid motor with a fault value outside the enum must be refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.Device.SetMotorFault(1, (MotorFault)9));
        // A refused call must leave nothing behind: no fault is listed after the three exceptions.
        Assert.Equal("", sim.Device.Faults);
    }
}
