/*
 * Checks the scripted link's rules for answering, connecting and losing the connection. Sends and
 * connection attempts take effect through the scene's action bus, so a test acts on the link, runs
 * host frames and then looks at what Reads collected. Most tests get an open link from Connected;
 * the last two build their own, because they are about a link that is closed or still connecting.
 */
namespace Orvex.Tests;

/// <summary>The scriptable link the other tests and the scenes stand on: what it answers, when, and when not.</summary>
public sealed class FakeSimulatorLinkTests : IDisposable
{
    private readonly TestScene scene = new();
    private readonly Reads reads = new();

    public void Dispose() => scene.Dispose();

    private FakeSimulatorLink Connected(FakeSimulatorLink link)
    {
        // Attach passes the bus whose frames deliver the answers. The delegate is set before
        // Accept, so it is in place from the moment the link opens.
        link.Attach(scene.Bus);
        link.Delegate = reads;
        link.Initialize("127.0.0.1", 50020, null, null);
        link.Accept();
        return link;
    }

    [Fact]
    public void A_table_row_answers_before_the_script_and_answers_come_on_the_next_frame()
    {
        var scripted = new List<byte>();
        var link = Connected(new FakeSimulatorLink
        {
            Script = data =>
            {
                // The script would answer any command; recording the identifiers shows which ones
                // reached it. 0x10 has a table row and stays away, so only 0x20 arrives.
                scripted.Add(data[0]);
                return [[0x99]];
            },
        }.On(0x10, [0x11], [0x12]));

        link.BeginSend([0x10]);
        link.BeginSend([0x20]);
        // Answers do not arrive inside BeginSend, so code under test cannot come to rely on an
        // immediate reply.
        Assert.Empty(reads.Got);
        scene.Host.RunFrames(1);

        Assert.Equal([[0x11], [0x12], [0x99]], reads.Got);
        Assert.Equal([0x20], scripted);
        Assert.Equal(2, link.Sent.Count);
    }

    [Fact]
    public void Dropped_and_held_answers_stay_away_until_released()
    {
        // 0x20 has both a row and a drop, and the drop wins: its answer is missing even after
        // Release.
        var link = Connected(new FakeSimulatorLink().On(0x10, [0x11]).On(0x20, [0x21]).Drop(0x20));

        link.Hold();
        link.BeginSend([0x10]);
        link.BeginSend([0x20]);
        scene.Host.RunFrames(2);
        Assert.Empty(reads.Got);

        link.Release();
        scene.Host.RunFrames(1);
        Assert.Equal([[0x11]], reads.Got);
        // Holding or dropping concerns answers only; both commands still count as sent.
        Assert.Equal(2, link.Count(0x10) + link.Count(0x20));
    }

    [Fact]
    public void An_answer_due_after_a_cut_is_not_delivered()
    {
        var link = Connected(new FakeSimulatorLink().On(0x10, [0x11]));

        link.BeginSend([0x10]);
        // The answer is already waiting for the next frame when the cut comes, and must be
        // discarded then. The cut itself reports one loss.
        link.Cut();
        scene.Host.RunFrames(1);

        Assert.Empty(reads.Got);
        Assert.Equal(1, reads.Lost);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_send_while_closed_is_reported_only_where_the_real_channel_would(bool reports, int lost)
    {
        var link = new FakeSimulatorLink { ReportsSendWhileClosed = reports, Delegate = reads };

        // The link was never opened and no frame runs, so a loss has to be reported within the
        // call. In both cases the data is not recorded.
        link.BeginSend([0x10]);

        Assert.Equal(lost, reads.Lost);
        Assert.Empty(link.Sent);
    }

    [Fact]
    public void A_link_that_connects_at_once_does_so_on_the_next_frame_unless_the_attempt_is_stopped()
    {
        var link = new FakeSimulatorLink { ConnectsAtOnce = true };
        link.Attach(scene.Bus);
        var successes = 0;

        link.Initialize("127.0.0.1", 50020, () => successes++, null);
        Assert.False(link.Connected);
        scene.Host.RunFrames(1);
        Assert.True(link.Connected);

        link.CloseConnection();
        link.Initialize("127.0.0.2", 50020, () => successes++, null);
        // Stopping before the frame cancels the pending connect, so successes stays at 1. Connects
        // still lists both targets.
        link.StopConnecting();
        scene.Host.RunFrames(1);

        Assert.False(link.Connected);
        Assert.Equal(1, successes);
        Assert.Equal([("127.0.0.1", 50020), ("127.0.0.2", 50020)], link.Connects);
    }

    private sealed class Reads : OrvTCPClientDelegate
    {
        public List<byte[]> Got { get; } = [];
        public int Lost { get; private set; }
        public void DidRecieveTCPMessage(byte[] data) => Got.Add(data);
        public void DidLostServerConnection() => Lost++;
    }
}
