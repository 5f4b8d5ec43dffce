/*
 * Plays a game against the simulated device over the same TCP port the app uses, with an app
 * connected where its view matters. Each game starts with a CHECK_IN that announces a UDP port and
 * a name; if the simulator is free, the answer is followed by the current limits. Tests that read
 * further answers must take those 18 bytes off the stream first. Positions then go over UDP, and
 * START, EXIT and limit changes over TCP.
 */
using System.Text;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>A game checks in beside the app: it holds the simulator, gets limits in its own order and the position echo.</summary>
public sealed class GameSessionTests
{
    /// <summary>
    /// Connects and checks in as the holder of the simulator. It reads just the ten bytes of the
    /// answer, an id and the nine letters of AVAILABLE, and leaves the limits that follow to the
    /// caller: 13 bytes for tilt and 5 for yaw.
    /// </summary>
    private static RawClient Game(SimHarness sim, int udpPort, string name)
    {
        var g = sim.Connect();
        g.Send(Commands.CHECK_IN(udpPort, name));
        Assert.Equal("31 " + Hex.Of(Encoding.ASCII.GetBytes("AVAILABLE")), Hex.Of(g.Read(10)));
        return g;
    }

    [Fact]
    public void A_game_gets_limits_in_its_order_and_the_app_sees_it_hold_the_simulator()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        using var game = Game(sim, 28100, "Race");
        // Pitch forward 12, pitch backward 30, roll 15; then the yaw limit.
        Assert.Equal(Hex.Of(Wire.Bytes("40 i:12 i:30 i:15 | 70 i:180")), Hex.Of(game.Read(18)));

        Assert.Equal("RESERVED;45;127.0.0.1;disabled;Race;ZAVOVUDAD2", string.Join(';', SimHarness.Heartbeat(app)));
        using var call = new Udp();
        call.Send("ORV_CALLING", sim.Device.UdpPort);
        // The answer to a discovery call ends with the state, so others on the network can see
        // that the simulator is taken.
        Assert.EndsWith(";RESERVED", call.Receive()!.Value.Text);
    }

    [Fact]
    public void A_second_game_is_told_who_holds_the_simulator_and_closed()
    {
        using var sim = new SimHarness(ORV1);
        using var first = Game(sim, 28100, "Race");
        // Connects by hand because Game insists on AVAILABLE, and this check-in must be refused
        // with the name and address of the holder.
        using var second = sim.Connect();
        second.Send(Commands.CHECK_IN(28101, "Flight"));
        Assert.Equal(Hex.Of(Commands.CHECK_IN_ANS(false, "Race", "127.0.0.1")), Hex.Of(second.Read(Commands.CHECK_IN_ANS(false, "Race", "127.0.0.1").Length)));
        Assert.True(second.WaitClosed());
    }

    [Fact]
    public void Limits_set_by_the_game_reach_the_app_in_the_apps_order()
    {
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        using var game = Game(sim, 28100, "Race");
        game.Read(18);
        game.Send(Commands.SET_TILT_LIMITS(10, 20, 5));
        Assert.Equal(Hex.Of(Wire.Bytes("40 i:10 i:20 i:5")), Hex.Of(game.Read(13)));
        // The game sends forward, backward, roll and gets them back that way, while the app gets
        // backward first. Limits of 10 forward and 20 backward therefore reach the app as 20, 10.
        Assert.Equal(Hex.Of(Wire.Bytes("40 i:20 i:10 i:5")), Hex.Of(app.Read(13)));
        Assert.Equal((20, 10, 5), (sim.Device.Settings.PitchBackLimit, sim.Device.Settings.PitchForwardLimit, sim.Device.Settings.RollLimit));
    }

    [Fact]
    public void A_running_game_drives_the_seat_and_hears_where_it_is()
    {
        using var sim = new SimHarness(ORV1);
        using var echo = new Udp();
        // The port in the check-in is where the position echo goes, so it must be that of the
        // socket that listens below.
        using var game = Game(sim, echo.Port, "Race");
        game.Read(18);
        game.Send(Commands.START);
        Assert.Equal(CommandIds.START, game.Read(1)[0]);

        echo.Send(Commands.SET_POSITION(15, 350, 0), sim.Device.UdpPort);
        Assert.True(sim.WaitFor(() => sim.Device.RequestedPose.Yaw == 15));
        sim.Advance(2);
        var last = echo.Receive(100)[^1].Text;
        // The requested pitch of 350 is the same turn as -10 and comes back signed. Two seconds of
        // clock time let the seat arrive and give the 100 echoes read above.
        Assert.Equal(Commands.ACTUAL_POS(15, -10, 0), last);
        // Three names with a bracketed value each split into six pieces, and the last bracket adds
        // an empty seventh.
        Assert.Equal(7, last.Split('[', ']').Length);
    }

    [Fact]
    public void Kicking_the_game_closes_its_connection_and_frees_the_simulator()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        using var game = Game(sim, 28100, "Race");
        app.Send(Commands.KICK_GAME);
        Assert.True(game.WaitClosed());
        Assert.Equal("AVAILABLE", SimHarness.Heartbeat(app)[0]);
    }

    [Fact]
    public void A_game_that_exits_is_answered_and_its_running_seat_stopped()
    {
        using var sim = new SimHarness(ORV1);
        using var game = Game(sim, 28100, "Race");
        game.Read(18);
        game.Send(Commands.START);
        game.Read(1);
        game.Send(Commands.EXIT);
        Assert.Equal(CommandIds.EXIT, game.Read(1)[0]);
        Assert.True(game.WaitClosed());
        // The game can see its connection close before the device has stopped the seat, so the
        // state is waited for instead of read once.
        Assert.True(sim.WaitFor(() => sim.Device.RunState == Orvex.Simulator.SimulatorRunState.Disabled));
    }
}
