/*
 * Puts faults on a simulated device, through its own methods, through app commands or through
 * console lines, and checks what an app on real sockets then receives or what the device's
 * properties show. Each test builds its own SimHarness, so no fault carries over to the next.
 * Device time moves with sim.Advance, while sockets run in real time; a test therefore waits for
 * an answer or polls with WaitFor before it relies on something sent earlier.
 */
using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>The faults a test can put on the device, seen from the app's side of the wire.</summary>
public sealed class FaultHookTests
{
    [Fact]
    public void A_silent_device_answers_nothing_and_sends_no_feedback_until_it_speaks_again()
    {
        using var sim = new SimHarness(ORV2);
        using var feedback = new Udp();
        using var app = sim.App(feedback.Port);
        sim.Device.GoSilent(true);
        // This check-in names a feedback port, so the second that follows would bring both an
        // answer and feedback if silence covered only one of them.
        sim.SendApart(app, Commands.CHECK_IN_APP(feedback.Port));
        sim.Advance(1);
        Assert.Empty(app.Drain(0.2));
        Assert.Equal(0, sim.Device.FeedbackDatagramsSent);

        sim.Device.GoSilent(false);
        Assert.Equal("AVAILABLE", SimHarness.Heartbeat(app, feedback.Port)[0]);
        sim.Advance(0.1);
        // Five datagrams in 0.1 seconds is one every 20 ms. The count was still 0 after the silent
        // second, so these all date from the heartbeat.
        Assert.Equal(5, sim.Device.FeedbackDatagramsSent);
    }

    [Fact]
    public void Dropping_the_connection_resets_the_app()
    {
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        sim.Device.DropConnections();
        Assert.True(app.WaitClosed());
        // The device's own view is polled, because it may change a little later than the moment
        // the app's socket sees the close.
        Assert.True(sim.WaitFor(() => !sim.Device.AppConnected));
    }

    [Fact]
    public void Malformed_bytes_reach_the_app_whose_splitter_waits_for_the_rest()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        Assert.True(sim.Device.SendMalformed());
        var got = app.Read(6);
        // A check-in answer that announces 64 bytes and ends after 6: nothing is delivered, the start is kept.
        var splitter = new TcpMessageSplitter();
        var sink = new Collector();
        splitter.Split(got, ORV2, sink);
        Assert.Empty(sink.Messages);
        Assert.Equal(Hex.Of(got), Hex.Of(splitter.Pending.ToArray()));
        // The connection outlives the broken answer: a normal check-in on the same socket is still
        // answered.
        Assert.Equal("AVAILABLE", SimHarness.Heartbeat(app)[0]);
    }

    [Fact]
    public void Delayed_answers_come_when_the_clock_has_moved_on()
    {
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        sim.Device.AnswerDelay = TimeSpan.FromSeconds(2);
        // Taken before the request goes out, so that a higher count later shows the delayed write
        // has armed its timer.
        var timers = sim.Clock.ActiveTimers;
        sim.SendApart(app, Commands.SET_MAX_POWER(60));
        // The delayed write arms its timer on the write loop; moving the clock before that would push it back.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (sim.Clock.ActiveTimers <= timers && watch.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
        sim.Advance(1.9);
        Assert.Empty(app.Drain(0.2));
        // 1.9 and 0.1 seconds add up to exactly the delay of 2 seconds, so the answer is due at
        // the delay itself and not only after it.
        sim.Advance(0.1);
        // The requested 60 comes back as 3C in the last byte.
        Assert.Equal("32 00 00 00 3C", Hex.Of(app.Read(5)));
    }

    // motor temperature reported, the temperature answer of the first model
    [Theory]
    [InlineData(75, "E4 4B 4B 4B 2A f:0.5")]
    [InlineData(60, "E4 3C 3C 3C 2A f:1")]
    [InlineData(0, "E4 00 00 00 2A f:1")]
    [InlineData(90, "E4 5A 5A 5A 2A f:0.4")]
    public void A_given_temperature_is_reported_and_hot_motors_cut_the_power(int celsius, string answer)
    {
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        sim.Device.ReportTemperature(celsius);
        app.Send(Commands.GET_TEMPS());
        // Nine bytes are E4, three temperatures, 2A and a four-byte float. At 75 degrees each
        // temperature is 4B and the float drops to 0.5; at 60 it is still 1.
        Assert.Equal(Hex.Of(Wire.Bytes(answer)), Hex.Of(app.Read(9)));
    }

    [Fact]
    public void Motors_that_keep_running_warm_up()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        app.Send(Commands.START);
        // Taking the one-byte answer to START off the stream keeps it out of the nine bytes read
        // at the end.
        app.Read(1);
        sim.Device.SetShellRemoved(true);
        using var udp = new Udp();
        udp.Send("Y[90]P[0]R[0]", sim.Device.UdpPort);
        // The pose travels by UDP and is handled on its own time; if the clock moved before it
        // arrived, the motors would miss part of their two minutes.
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose.Yaw == 90));
        // Two minutes of running, with the heartbeat that keeps the session open.
        for (var i = 0; i < 24; i++)
        {
            sim.Advance(5);
            SimHarness.Heartbeat(app);
        }
        app.Send(Commands.GET_TEMPS());
        var t = app.Read(9);
        Assert.True(t[1] > 35 && t[2] > 35, "motors at " + t[1] + ", " + t[2]);
        // The second model reports 0 in the third place, where the first model's answer carries a
        // temperature for all three.
        Assert.Equal(0, t[3]);
    }

    [Fact]
    public void A_restart_drops_everyone_and_comes_back_after_five_seconds()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        using var call = new Udp();
        app.Send(Commands.SHUT_DOWN(true));
        Assert.True(app.WaitClosed());
        // Online is awaited before the call, so that the silence checked next belongs to a device
        // that is really off.
        Assert.True(sim.WaitFor(() => !sim.Device.Online));
        call.Send("ORV_CALLING", sim.Device.UdpPort);
        Assert.Null(call.Receive(0.2));
        // While the device is off, a TCP connection can still be made but is closed at once, so an
        // app sees a lost connection and not a refused one.
        using (var early = sim.Connect()) Assert.True(early.WaitClosed());

        // A tenth of a second beyond the five seconds the restart takes.
        sim.Advance(5.1);
        call.Send("ORV_CALLING", sim.Device.UdpPort);
        Assert.NotNull(call.Receive());
        // No assert is needed: if a new session could not be opened, the exception would fail the
        // test.
        using var again = sim.App();
    }

    [Fact]
    public void A_shut_down_device_stays_off_until_switched_on()
    {
        using var sim = new SimHarness(ORV1);
        using (var app = sim.App())
        {
            app.Send(Commands.SHUT_DOWN(false));
            Assert.True(app.WaitClosed());
        }
        // Far longer than the five seconds of a restart, which shows that this device does not
        // come back by itself.
        sim.Advance(30);
        Assert.False(sim.Device.Online);
        sim.Device.PowerOn();
        using var again = sim.App();
    }

    // what is typed at the console, what it answers
    [Theory]
    [InlineData("silent on", "silent")]
    [InlineData("delay 250", "answers delayed by 250 ms")]
    [InlineData("sensor yaw NACK_Error", "Yaw sensor NACK_Error")]
    [InlineData("estop on", "emergency switch engaged")]
    [InlineData("temp 70", "motors report 70 degrees")]
    [InlineData("shell off", "shell removed")]
    [InlineData("garbage", "no app is connected")]
    [InlineData("encoder off", "encoder reader missing")]
    [InlineData("tempsensor 3 off", "temperature sensor of motor 3 missing")]
    [InlineData("motor 2 stalled", "motor 2 stalled")]
    [InlineData("motor 1 ok", "motor 1 ok")]
    [InlineData("swap on", "motors 1 and 2 swapped")]
    [InlineData("motor 4 stalled", "unknown command \"motor 4 stalled\"; type help")]
    [InlineData("motor 1 broken", "unknown command \"motor 1 broken\"; type help")]
    [InlineData("tempsensor 1 maybe", "unknown command \"tempsensor 1 maybe\"; type help")]
    [InlineData("status", "disabled, app none, game none, pose 0.0/0.0/0.0")]
    [InlineData("sensor elbow x", "unknown command \"sensor elbow x\"; type help")]
    [InlineData("frobnicate", "unknown command \"frobnicate\"; type help")]
    public void Console_commands_answer_in_one_line(string command, string reply)
    {
        // No app is opened here, which is why "garbage" reports that none is connected and
        // "status" shows "app none". Motor numbers start at 1, and 4 is rejected. An unknown state
        // word is treated like an unknown command, and the reply quotes the whole line.
        using var sim = new SimHarness(ORV2);
        Assert.Equal(reply, SimulatorConsole.Execute(sim.Device, command, out var quit));
        Assert.False(quit);
    }

    [Fact]
    public void Console_commands_reach_the_device()
    {
        using var sim = new SimHarness(ORV2);
        SimulatorConsole.Execute(sim.Device, "delay 250", out _);
        SimulatorConsole.Execute(sim.Device, "estop on", out _);
        SimulatorConsole.Execute(sim.Device, "silent on", out _);
        // All three are compared after the last command, so a command that undid an earlier one
        // would show up.
        Assert.Equal((TimeSpan.FromMilliseconds(250), SimulatorRunState.EmergencySwitch, true), (sim.Device.AnswerDelay, sim.Device.RunState, sim.Device.Silent));
        SimulatorConsole.Execute(sim.Device, "quit", out var quit);
        Assert.True(quit);
    }

    [Fact]
    public void Motor_and_peripheral_commands_reach_the_device_and_show_in_the_status()
    {
        using var sim = new SimHarness(ORV1);
        foreach (var line in new[] { "encoder off", "tempsensor 3 off", "motor 1 reversed", "motor 2 unreachable", "swap on" })
            SimulatorConsole.Execute(sim.Device, line, out _);
        Assert.False(sim.Device.EncoderReader);
        // Commands count motors from 1 and the arrays from 0, so "tempsensor 3 off" clears index
        // 2.
        Assert.Equal([true, true, false], sim.Device.TemperatureSensors);
        Assert.Equal([MotorFault.Reversed, MotorFault.Unreachable, MotorFault.None], sim.Device.MotorFaults);
        Assert.True(sim.Device.MotorsSwapped);
        Assert.EndsWith(", faults: no encoder reader, no temperature sensor on motor 3, motor 1 reversed, motor 2 unreachable, motors 1 and 2 swapped",
            SimulatorConsole.Execute(sim.Device, "status", out _));

        // Both "ok" and "none" have to clear a motor fault, or the fault text below would not be
        // empty.
        foreach (var line in new[] { "encoder on", "tempsensor 3 on", "motor 1 ok", "motor 2 none", "swap off" })
            SimulatorConsole.Execute(sim.Device, line, out _);
        Assert.Equal("", sim.Device.Faults);
    }
}
