/*
 * Drives a simulated device through starts, stops, parking, calibration, faults and recordings,
 * and checks the run state and the answers after each step. Most cases are scripts: Steps cuts a
 * script apart and the theory carries out each step by its first character. All steps of a script
 * share one device and one connection, so an answer has to be read with "<" before the next read,
 * or it would be taken for the following one. The remaining tests cover what a script cannot
 * express, such as log lines, motor faults, a two-axis seat and an app that vanishes.
 */
using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>
/// Run states as the app sees them in the heartbeat. Scripts of steps separated by ";": "&gt;bytes" the app sends,
/// "&lt;bytes" what it must receive next, "+s" the clock moves on, "=text" the heartbeat's run state, "!command" a
/// fault command as typed at the simulator's console, "#n" recordings on the card.
/// </summary>
public sealed class RunStateTests
{
    /// <summary>
    /// Clock steps bracket the durations: parking still holds after 2.9 seconds and is over after
    /// 3.1, so it takes three. In the auto-park row D7 sets the parking time to 1000 milliseconds,
    /// and its last byte 01 makes even the plain stop A2 00 park. Numbers after "#" are totals, not
    /// increases: the card starts with 10 recordings, a six-second ride makes it 11, and one of two
    /// seconds leaves it at 10 unless D8 05 saves it.
    /// </summary>
    public static TheoryData<string, DeviceType, string> Scripts => new()
    {
        { "start and stop", ORV1, ">A1; <A1; =simulation mode; >A2 00; <A2; =disabled" },
        { "stop and park for the parking time", ORV1, ">A1; <A1; >A2 01; <A2; =parking; +2.9; =parking; +0.2; =disabled" },
        { "emergency stop cuts parking short", ORV2, ">A1; <A1; >A2 01; <A2; =parking; >A2; <A2; =disabled" },
        { "auto-park of the second model", ORV2, ">D7 f:0 f:5 f:0 f:1000 01; <D7 f:0 f:5 f:0 f:1000 01; >A1; <A1; >A2 00; <A2; =parking; +1; =disabled" },
        { "no parking time, no parking", ORV1, ">D7 f:0 f:0 f:0 f:0; <D7 f:0 f:0 f:0 f:0; >A1; <A1; >A2 01; <A2; =disabled" },
        { "calibration takes four seconds", ORV1, ">55 01; =calibration; +3.9; =calibration; +0.2; =disabled" },
        { "automatic calibration takes eight", ORV2, ">55 02; +4.1; =calibration; +4; =disabled" },
        { "calibration can be stopped", ORV2, ">55 00; =calibration; >A2 00; <A2; =disabled" },
        { "rocking until stopped", ORV1, ">F4 00 00 00; =Rockingchair; +5; =Rockingchair; >A2 00; <A2; =disabled" },
        { "the state answer follows the run state", ORV2, ">A1; <A1; >E5; <E5 [] 01 \"simulation mode;3D;;False\"" },
        {
            "emergency switch", ORV2,
            "!estop on; <F0 02 \"emergencyswitch\"; =emergency switch; >A1; <A5 [] 01 \"Cannot start in emergency switch\"; !estop off; =disabled"
        },
        { "emergency switch stops a running seat", ORV1, ">A1; <A1; !estop on; <F0 02 \"emergencyswitch\"; =emergency switch" },
        {
            "sensor fault", ORV2,
            "!sensor pitch AGC_High; <F0 00 \"nosensor\"; =emergency mode; >EB; <EB [] \"AGC_High;Sensor_OK;Sensor_OK\"; !sensor pitch Sensor_OK; =disabled"
        },
        {
            "a sensor fault outlasts the switch", ORV1,
            "!estop on; <F0 02 \"emergencyswitch\"; !sensor roll BusyError; =emergency switch; !estop off; =emergency mode"
        },
        { "a ride of some length is recorded when it ends", ORV2, "#10; >A1; <A1; +6; >A2 00; <A2; #11" },
        { "a short ride is not", ORV2, ">A1; <A1; +2; >A2 00; <A2; #10" },
        { "no recording with autosave off", ORV2, ">D8 01 00; >A1; <A1; +6; >A2 00; <A2; #10" },
        { "manual save records the last ride", ORV1, ">A1; <A1; +2; >D8 05; #11" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Run_state_follows_requests_time_and_faults(string name, DeviceType model, string script)
    {
        using var sim = new SimHarness(model);
        using var app = sim.App();
        foreach (var raw in Steps(script))
        {
            var step = raw.Trim();
            // An empty step would throw here, so a script must not end with ";".
            var arg = step[1..].Trim();
            switch (step[0])
            {
                case '>':
                    sim.SendApart(app, Wire.Bytes(arg));
                    break;
                case '<':
                    // Reads just as many bytes as expected; anything beyond them stays in the
                    // socket for the next step.
                    var expected = Wire.Bytes(arg);
                    Assert.True(Hex.Of(expected) == Hex.Of(app.Read(expected.Length)), name + ": at " + step);
                    break;
                case '+':
                    // The invariant culture keeps "2.9" from being misread where the decimal sign
                    // is a comma.
                    sim.Advance(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case '=':
                    Assert.True(arg == SimHarness.Heartbeat(app)[3], name + ": at " + step);
                    break;
                case '!':
                    // The outcome is not looked at, so a mistyped command shows only when a later
                    // step fails.
                    SimulatorConsole.Execute(sim.Device, arg, out _);
                    break;
                case '#':
                    // Waits for the count instead of reading it once, as a recording may appear a
                    // little after the stop is answered.
                    Assert.True(sim.WaitFor(() => sim.Device.Recordings.Count == int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture), 2),
                        name + ": " + sim.Device.Recordings.Count + " recordings at " + step);
                    break;
            }
        }
    }

    // Steps end at ";" outside quotes: the texts of the answers hold ";" themselves.
    private static IEnumerable<string> Steps(string script)
    {
        // For the script >E5; <E5 [] 01 "simulation mode;3D;;False" this gives two steps, since
        // the three semicolons inside the quotes do not count.
        var start = 0;
        var quoted = false;
        for (var i = 0; i < script.Length; i++)
        {
            if (script[i] == '"') quoted = !quoted;
            else if (script[i] == ';' && !quoted)
            {
                yield return script[start..i];
                start = i + 1;
            }
        }
        // The last step has no ";" after it and is handed out here.
        yield return script[start..];
    }

    [Fact]
    public void An_emergency_stop_has_a_log_line_of_its_own_and_an_ordinary_stop_none()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        // Both kinds of stop are sent while the seat runs, but only the bare STOP, without a park
        // flag, is the emergency stop.
        foreach (var request in new[] { Commands.START, Commands.STOP_DEVICE(false), Commands.START, Commands.STOP })
        {
            app.Send(request);
            // Waiting for the one-byte answer keeps the requests in step, so each stop meets a
            // seat that has already started.
            app.Read(1);
        }
        Assert.Single(sim.Log.Infos, l => l.StartsWith("SIM: emergency stop from 127.0.0.1:", StringComparison.Ordinal)
                                          && l.EndsWith(" in simulation mode", StringComparison.Ordinal));
    }

    [Fact]
    public void The_state_answer_names_unreachable_motors_and_nothing_while_all_answer()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        // A stalled motor still answers, so the state text must name motor 3 alone.
        sim.Device.SetMotorFault(2, MotorFault.Stalled);
        sim.Device.SetMotorFault(3, MotorFault.Unreachable);
        app.Send(Commands.GET_SIMULATOR_STATE());
        var state = Wire.Bytes("E5 [] 00 \"disabled;3D;motor 3 unreachable;False\"");
        Assert.Equal(Hex.Of(state), Hex.Of(app.Read(state.Length)));
    }

    [Fact]
    public void A_two_axis_seat_reports_2D_and_never_rolls()
    {
        using var sim = new SimHarness(ORV2, o => o.Dofs = DOFs.DOF_2);
        using var app = sim.App();
        app.Send(Commands.GET_SIMULATOR_STATE());
        var state = Wire.Bytes("E5 [] 00 \"disabled;2D;;False\"");
        Assert.Equal(Hex.Of(state), Hex.Of(app.Read(state.Length)));
        app.Send(Commands.START);
        app.Read(1);
        using var udp = new Udp();
        udp.Send("Y[0]P[5]R[10]", sim.Device.UdpPort);
        // The requested pose keeps the roll of 10 as it was sent, which proves that the datagram
        // arrived before the clock moves on.
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose.Roll == 10));
        sim.Advance(2);
        // Pitch gets to 5 while roll stays 0: the missing axis is left out of the movement, not
        // out of the request.
        Assert.Equal(new Pose(0, 5, 0), sim.Device.ActualPose);
    }

    [Fact]
    public void An_app_that_vanishes_leaves_a_stopped_seat()
    {
        using var sim = new SimHarness(ORV1);
        var app = sim.App();
        app.Send(Commands.START);
        app.Read(1);
        app.Reset();
        // No stop was ever sent, so the device itself must disable the seat when the connection is
        // lost.
        Assert.True(sim.WaitFor(() => sim.Device.RunState == SimulatorRunState.Disabled && !sim.Device.AppConnected));
    }
}
