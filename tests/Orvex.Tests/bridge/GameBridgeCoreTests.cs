using System.Net;

namespace Orvex.Tests.bridge;

/// <summary>The bridge's rounds on virtual time with a seat that records what it is told.</summary>
public sealed class GameBridgeCoreTests
{
    private sealed class RecordingSeat : IGameSeat
    {
        public GameSeatState State { get; set; }
        public SeatLimits? Limits { get; set; }
        public List<string> Calls { get; } = [];
        public SeatPose Last { get; private set; }
        public List<SeatPose> Poses { get; } = [];

        public void Open(ZavOvudad device, string gameName)
        {
            Calls.Add("open " + gameName);
            State = GameSeatState.Streaming;
        }

        public void Pose(SeatPose pose)
        {
            Last = pose;
            Poses.Add(pose);
        }

        public void Update(double seconds) { }

        public void Close()
        {
            Calls.Add("close");
            State = GameSeatState.Idle;
        }

        public void Dispose() => Calls.Add("dispose");
    }

    private static readonly ZavOvudad Sim = new(IPAddress.Loopback, 50020, 50010, "id", "Sim", DeviceStatus.Available);

    private sealed class Rig
    {
        public readonly List<RecordingSeat> Seats = [];
        public readonly GameBridgeCore Core;
        public readonly TelemetryLap Lap = new();
        private readonly byte[] buffer = new byte[2048];
        public double Now;

        public Rig()
        {
            Core = new GameBridgeCore(() =>
            {
                var s = new RecordingSeat();
                Seats.Add(s);
                return s;
            }) { Enabled = true, Device = Sim, SessionLimits = new SeatLimits(20, 20, 20, 20) };
        }

        public RecordingSeat Seat => Seats[^1];

        /// <summary>Sends the lap's packets at 60 Hz from <paramref name="lapTime"/> for <paramref name="seconds"/>, a tick after each.</summary>
        public void Play(TelemetryGame game, double lapTime, double seconds)
        {
            for (var t = 0.0; t < seconds; t += 1 / 60.0)
            {
                var m = Lap.At(lapTime + t);
                var n = TelemetryEncoder.Write(game, in m, buffer);
                Core.Datagram(buffer.AsSpan(0, n), Now);
                Core.Tick(Now);
                Now += 1 / 60.0;
            }
        }

        public void Wait(double seconds)
        {
            for (var end = Now + seconds; Now < end; Now += 0.01) Core.Tick(Now);
        }
    }

    [Theory]
    [MemberData(nameof(TelemetryDecoderTests.AllGames), MemberType = typeof(TelemetryDecoderTests))]
    public void The_first_packets_check_in_with_the_games_name_and_a_lost_stream_eases_to_rest_within_a_second_and_a_half(TelemetryGame game)
    {
        var rig = new Rig();
        rig.Play(game, lapTime: 6, seconds: 2); // braking
        Assert.Equal(["open " + game.Name()], rig.Seat.Calls);
        Assert.Equal(game, rig.Core.Game);
        Assert.True(rig.Seat.Last.Pitch > 2, "braking pitch " + rig.Seat.Last.Pitch);
        Assert.InRange(rig.Core.PacketRate, 0, 61);

        // Silence: the stream counts as lost after half a second, and by 0.5 + 1.2 s the seat is at rest.
        rig.Wait(GameBridgeCore.LostAfter);
        Assert.True(rig.Seat.Last.Pitch > 1, "still holding at the lost-stream time");
        rig.Wait(1.25);
        Assert.Equal(SeatPose.Neutral, rig.Seat.Last);
        Assert.Equal(GameSeatState.Streaming, rig.Seat.State);
    }

    [Fact]
    public void Turning_off_eases_to_rest_before_it_stops_and_leaves()
    {
        var rig = new Rig();
        rig.Play(TelemetryGame.ForzaHorizon, lapTime: 10, seconds: 2); // cornering
        var leaning = rig.Seat.Last;
        Assert.True(leaning.Roll < -2, "corner roll " + leaning.Roll);

        rig.Core.Enabled = false;
        rig.Play(TelemetryGame.ForzaHorizon, lapTime: 12, seconds: 0.5);
        Assert.DoesNotContain("close", rig.Seat.Calls);
        rig.Play(TelemetryGame.ForzaHorizon, lapTime: 12.5, seconds: 1);
        Assert.Equal(["open Forza Horizon", "close", "dispose"], rig.Seat.Calls);
        Assert.True(rig.Seat.Poses[^1].Largest < 0.05f, "left at rest: " + rig.Seat.Poses[^1]);
        // Off means off: the packets still arriving open nothing.
        rig.Play(TelemetryGame.ForzaHorizon, lapTime: 14, seconds: 1);
        Assert.Single(rig.Seats);
    }

    [Fact]
    public void The_users_stop_holds_the_bridge_and_a_vanished_simulator_is_left_at_once()
    {
        var rig = new Rig();
        rig.Play(TelemetryGame.F1_2024, 6, 1);
        rig.Core.Held = true;
        rig.Play(TelemetryGame.F1_2024, 7, 1.5);
        Assert.Equal(["open F1 24", "close", "dispose"], rig.Seat.Calls);
        rig.Play(TelemetryGame.F1_2024, 8.5, 1);
        Assert.Single(rig.Seats);

        rig.Core.Held = false;
        rig.Play(TelemetryGame.F1_2024, 9.5, 0.1);
        Assert.Equal(2, rig.Seats.Count);
        rig.Core.Device = null;
        rig.Play(TelemetryGame.F1_2024, 9.6, 1 / 60.0);
        Assert.Equal(["open F1 24", "close", "dispose"], rig.Seat.Calls);
    }

    [Fact]
    public void A_menu_rests_the_seat_and_the_simulators_own_limits_win_over_the_apps()
    {
        var rig = new Rig();
        rig.Play(TelemetryGame.ForzaMotorsport, 6, 0.2);
        rig.Seat.Limits = new SeatLimits(3, 3, 3, 0);
        rig.Play(TelemetryGame.ForzaMotorsport, 6.2, 2);
        Assert.Equal(3f, rig.Seat.Last.Pitch);
        Assert.Equal(0f, rig.Seat.Last.Yaw);

        // Forza in a menu: IsRaceOn 0, time stamps still running.
        var buffer = new byte[400];
        for (var i = 0; i < 100; i++)
        {
            var m = rig.Lap.At(8.2 + i / 60.0);
            m.Active = false;
            var n = TelemetryEncoder.Write(TelemetryGame.ForzaMotorsport, in m, buffer);
            rig.Core.Datagram(buffer.AsSpan(0, n), rig.Now);
            rig.Core.Tick(rig.Now);
            rig.Now += 1 / 60.0;
        }
        Assert.Equal(SeatPose.Neutral, rig.Seat.Last);
    }
}
