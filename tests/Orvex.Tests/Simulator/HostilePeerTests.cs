using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>Peers that hold the device's few connections or write garbage without end: bounded slots, bounded log.</summary>
public sealed class HostilePeerTests
{
    [Fact]
    public void Connections_that_never_check_in_are_closed_after_ten_seconds_and_free_the_slots()
    {
        using var sim = new SimHarness(ORV2);
        using var game = sim.Connect();
        game.Send(Commands.CHECK_IN(SimHarness.FeedbackPort, "Rally"));
        game.Read(2);
        var idle = Enumerable.Range(0, 3).Select(_ => sim.Connect()).ToList();
        foreach (var c in idle) sim.SendApart(c, [CommandIds.CHECK_IN_APP, 0x00]); // half a check-in
        using (var fifth = sim.Connect()) Assert.True(fifth.WaitClosed(), "a fifth connection was let in");

        sim.Advance(9.5);
        Assert.All(idle, c => Assert.False(c.WaitClosed(0.1)));
        sim.Advance(0.6);
        Assert.All(idle, c => Assert.True(c.WaitClosed(), "an idle connection is still open"));
        Assert.True(sim.WaitFor(() => sim.Device.OpenConnections == 1), "the idle connections still count");
        Assert.Single(sim.Log.Infos, l => l.Contains("did not check in within 10 s; closed", StringComparison.Ordinal));

        // The game checked in once, as games do, and keeps its connection; an app now gets in and stays while it checks in.
        using var app = sim.App();
        for (var i = 0; i < 15; i++)
        {
            sim.Advance(1);
            Assert.Equal("RESERVED", SimHarness.Heartbeat(app)[0]);
        }
        Assert.Equal(2, sim.Device.OpenConnections);
        foreach (var c in idle) c.Dispose();
    }

    [Fact]
    public void A_flood_of_garbage_costs_one_line_per_kind_and_window()
    {
        using var sim = new SimHarness(ORV2, allEndpoints: true);
        using var app = sim.App();
        using var engine = RawClient.Connect(sim.Device.GameEnginePort);
        for (var i = 0; i < 200; i++)
        {
            sim.SendApart(app, [0x9E, 0x01, 0x02]); // no request of the device
            engine.Send([0xFF, 0x0A, 0x00]);
        }
        // Junk costs the rest of its read, so the launch is sent until one arrives in a read of its own: by then
        // the endpoint has read all the junk before it.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            engine.Send([0x02, 0x00, 0x00, 0x00, 0x01]);
            return sim.WaitFor(() => sim.Device.LaunchedPlugin == 1, 0.1);
        }, TimeSpan.FromSeconds(10)), "the launch never got through");

        var complaints = sim.Log.Errors;
        Assert.Equal(2, complaints.Count);
        Assert.Single(complaints, e => e.StartsWith("SIM: game engine endpoint got 0xFF", StringComparison.Ordinal));
        Assert.Single(complaints, e => e.StartsWith("SIM: connection ", StringComparison.Ordinal));
        Assert.Equal("RESERVED", SimHarness.Heartbeat(app)[0]);

        // A window later the next one is written with the count of those held back.
        sim.Advance(5.1);
        engine.Send([0xFF]);
        Assert.True(sim.WaitFor(() => sim.Log.Errors.Any(e => e.Contains("similar dropped before)", StringComparison.Ordinal))));
        Assert.DoesNotContain(sim.Log.Lines, l => l.Text.Contains('\n') || l.Text.Contains('\0'));
    }
}
