/*
 * Checks that simulator discovery stays bounded however many senders answer it. The first test
 * floods a running discovery with real datagrams from 2000 loopback addresses while the host's
 * frames are pumped, and watches the action queue, the button list and the log. The second feeds
 * answers straight into the receive method to follow the full list and the expiry of an entry. The
 * third takes the pending set alone, which holds answers between their arrival and the drain on
 * the main thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.setup;

/// <summary>Discovery under answers from more end points than any network holds simulators, and the pending set that bounds them.</summary>
public sealed class DiscoveryFloodTests
{
    private static string Answer(int i) => "ZAVOVUDAD;id" + i + ";Sim " + i + ";50020;AVAILABLE";

    [Fact]
    public void Answers_from_two_thousand_addresses_list_sixty_four_and_cost_the_main_thread_one_bounded_drain_a_frame()
    {
        using var f = new SetupFixture();
        f.Start();
        var discovery = f.Setup.Discovery;
        var bus = f.Host.Single<ActionBus>()!;
        f.Log.Clear();
        using var responders = new Responders(2000);
        var port = discovery.LocalPort;
        // Sends 3 × 2000 datagrams from another thread, so that they arrive while the main thread
        // is running frames.
        var sending = Task.Run(() =>
        {
            for (var round = 0; round < 3; round++) responders.AnswerAll(port, Answer);
        });

        int queued = 0, children = 0;
        // Runs during the pumping and keeps the highest values, since a queue that grew and shrank
        // again would not show at the end.
        void Watch()
        {
            queued = Math.Max(queued, bus.Pending);
            children = Math.Max(children, discovery.networkButtonSample.Parent!.Children.Count);
        }
        Assert.True(Pump.Until(f.Host, () => sending.IsCompleted, 20, Watch), "the responders did not finish");
        // The senders being done does not mean that all is handled: the pending set and the action
        // bus must both be empty before the list is counted.
        Assert.True(Pump.Until(f.Host, () => discovery.PendingAnswerCount.Now == 0 && bus.Pending == 0, 5, Watch));

        Assert.Equal(NetworkDiscoveryScript.MAX_SIMULATORS, discovery.Entries.Count);
        Assert.Equal(NetworkDiscoveryScript.MAX_SIMULATORS, discovery.foundDevices.Count);
        Assert.Equal(discovery.Entries.Count, discovery.Entries.Select(e => e.ip).Distinct().Count());
        // The sample button is a child of this parent itself, so the count is at least 1. The
        // upper limit is 2 × 64 + 1 = 129.
        Assert.InRange(children, 1, 2 * NetworkDiscoveryScript.MAX_SIMULATORS + 1);
        // However many datagrams arrived, the main thread had at most one drain queued, of at most the set's room.
        var (_, peak, capacity) = discovery.PendingAnswerCount;
        Assert.Equal(2 * NetworkDiscoveryScript.MAX_SIMULATORS, capacity);
        Assert.InRange(peak, 1, capacity);
        Assert.InRange(queued, 0, 1);
        var lines = f.Log.Lines.Select(l => l.Text).ToArray();
        Assert.True(lines.Length <= NetworkDiscoveryScript.LOGGED_DISCOVERIES + 6, string.Join("\n", lines));
        Assert.Single(lines, l => l.Contains(" simulators listed, answer from ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_list_drops_new_senders_with_one_line_until_an_entry_expires_and_frees_its_place()
    {
        using var f = new SetupFixture();
        f.Start();
        var discovery = f.Setup.Discovery;
        var senders = Enumerable.Range(0, NetworkDiscoveryScript.MAX_SIMULATORS + 10)
            .Select(i => new IPEndPoint(IPAddress.Parse("127.0.1." + (i + 1)), 40000)).ToArray();
        f.Log.Clear();
        for (var i = 0; i < senders.Length; i++) discovery.DidRecieveUDPMessage(Answer(i), senders[i]);

        Assert.Equal(senders[..NetworkDiscoveryScript.MAX_SIMULATORS], discovery.Entries.Select(e => e.ip));
        Assert.Single(f.Log.Infos, l => l.StartsWith("NetworkDiscovery: 64 simulators listed, answer from 127.0.1.65:40000 dropped", StringComparison.Ordinal));
        Assert.Equal(NetworkDiscoveryScript.LOGGED_DISCOVERIES + 1, f.Log.Infos.Count(l => l.StartsWith("NETWORK: Device discovered: ", StringComparison.Ordinal)));

        // All but the first keep answering: the first expires, and the next sender takes its place.
        for (var t = 0; t < 4; t++)
        {
            f.Host.RunFor(0.5);
            // Starts at 1, so the first sender stays silent for the 2 s of the four rounds while
            // the others renew their entries every 0.5 s. Index 64 is the first unlisted sender in
            // each round, so it gets the freed place, at the end of the list.
            for (var i = 1; i < senders.Length; i++) discovery.DidRecieveUDPMessage(Answer(i), senders[i]);
        }
        Assert.Equal(NetworkDiscoveryScript.MAX_SIMULATORS, discovery.Entries.Count);
        Assert.DoesNotContain(senders[0], discovery.foundDevices.Keys);
        Assert.Equal(senders[NetworkDiscoveryScript.MAX_SIMULATORS], discovery.Entries[^1].ip);
    }

    [Fact]
    public void The_pending_set_keeps_a_senders_first_and_latest_answer_and_always_has_room_for_listed_senders()
    {
        // Two places for listed senders and two for new ones, counted apart. The first two others
        // fill the new places, so the third is refused, yet the listed sender still gets in.
        var set = new PendingAnswers(listedRoom: 2, newRoom: 2);
        var listed = new IPEndPoint(IPAddress.Parse("127.0.2.1"), 1);
        var others = Enumerable.Range(2, 4).Select(i => new IPEndPoint(IPAddress.Parse("127.0.2." + i), 1)).ToArray();
        set.SetListed(listed, true);

        // KeptFirst marks the answer that finds the set empty, the one on which a drain has to be
        // queued. Later answers join that same drain.
        Assert.Equal(PendingAnswers.Outcome.KeptFirst, set.Offer(others[0], "a"u8));
        Assert.Equal(PendingAnswers.Outcome.Kept, set.Offer(others[0], "b"u8));
        Assert.Equal(PendingAnswers.Outcome.Kept, set.Offer(others[0], "c"u8));
        Assert.Equal(PendingAnswers.Outcome.Kept, set.Offer(others[1], "d"u8));
        Assert.Equal(PendingAnswers.Outcome.Full, set.Offer(others[2], "e"u8));
        Assert.Equal(PendingAnswers.Outcome.Kept, set.Offer(listed, "f"u8));
        Assert.Equal(PendingAnswers.Outcome.Kept, set.Offer(others[1], "g"u8));
        Assert.Equal((3, 3), (set.Count, set.Peak));

        var batch = set.TakeAll();
        Assert.Equal([others[0], others[1], listed], batch.Keys);
        // Each pair is a sender's first and latest answer: of a, b and c the middle one is lost.
        // The second half is null when just one answer came.
        Assert.Equal([("a", "c"), ("d", "g"), ("f", null)], batch.Values);
        Assert.Equal(0, set.Count);

        // After the drain there is room again, and the next answer queues the next drain.
        Assert.Equal(PendingAnswers.Outcome.KeptFirst, set.Offer(others[2], "h"u8));
        Assert.Equal(PendingAnswers.Outcome.Kept, set.Offer(others[3], "i"u8));
        // Without its mark the sender competes for the new places, which h and i have already
        // filled, so it is refused.
        set.SetListed(listed, false);
        Assert.Equal(PendingAnswers.Outcome.Full, set.Offer(listed, "j"u8));
        Assert.Equal([("h", null), ("i", null)], set.TakeAll().Values);
    }

    /// <summary>UDP senders on addresses of their own (127.60.x.y), each answering from the same end point every round.</summary>
    private sealed class Responders : IDisposable
    {
        private readonly UdpClient[] sockets;

        public Responders(int count) =>
            sockets = Enumerable.Range(0, count)
                .Select(i => new UdpClient(new IPEndPoint(new IPAddress([127, 60, (byte)(i / 250), (byte)(i % 250 + 1)]), 0)))
                .ToArray();

        public void AnswerAll(int port, Func<int, string> answer)
        {
            var to = new IPEndPoint(IPAddress.Loopback, port);
            for (var i = 0; i < sockets.Length; i++)
            {
                var data = Encoding.ASCII.GetBytes(answer(i));
                sockets[i].Send(data, data.Length, to);
            }
        }

        public void Dispose()
        {
            foreach (var s in sockets) s.Dispose();
        }
    }
}
