using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.motion;

/// <summary>
/// The feedback path as the channel's thread runs it, on the test's thread: each datagram is read from a loopback
/// socket into the reader's buffer and handed to the session, whose parser checks, decodes and stores it. What that
/// allocates is what a flood costs.
/// </summary>
public sealed class FeedbackPathTests : IDisposable
{
    private readonly MotionFixture m = new();
    private readonly Socket socket = Bound();
    private readonly Socket simulator = Bound();
    private readonly DatagramReader reader;
    private readonly SocketAddress to;

    public FeedbackPathTests()
    {
        // A lost datagram fails the read instead of hanging the test.
        socket.ReceiveTimeout = 5000;
        reader = new DatagramReader(socket);
        to = socket.LocalEndPoint!.Serialize();
    }

    public void Dispose()
    {
        socket.Dispose();
        simulator.Dispose();
        m.Dispose();
    }

    // The fixture's simulator is at the loopback address, where this socket sends from.
    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>Bytes allocated on the way from the socket into the parser, for all of <paramref name="datagrams"/>.</summary>
    private long Receive(IEnumerable<byte[]> datagrams)
    {
        long allocated = 0;
        var n = 0;
        foreach (var d in datagrams)
        {
            simulator.SendTo(d, SocketFlags.None, to);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var bytes = reader.Read(out var from);
            m.F.Session.DidRecieveUDPDatagram(bytes, from);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Frames read what was stored, as they do between datagrams; their strings are the frame's cost.
            if (++n % 50 == 0) m.Host.RunFrames(1);
        }
        return allocated;
    }

    [Theory]
    [InlineData(DeviceType.ORV1)]
    [InlineData(DeviceType.ORV2)]
    public void Feedback_costs_at_most_64_bytes_a_datagram_from_the_socket_to_the_stored_values(DeviceType model)
    {
        m.F.Connect(model);
        var feedback = FeedbackFlood.Valid(model, 2200);
        // The first datagrams grow the parser's text buffers to their size.
        Receive(feedback.Take(200));

        var allocated = Receive(feedback.Skip(200));

        Assert.True(allocated <= 64L * 2000, allocated / 2000.0 + " bytes a datagram");
        var last = Encoding.ASCII.GetString(feedback[^1]);
        Assert.Equal(last[3..last.IndexOf(']')], m.Parser.sim_yaw);
        Assert.Empty(m.Log.Errors);
    }

    [Fact]
    public void A_hostile_flood_allocates_nothing_once_its_log_lines_are_held_back()
    {
        m.F.Connect(DeviceType.ORV2);
        Receive(FeedbackFlood.Valid(DeviceType.ORV2, 1));
        var freq = m.Parser.UdpFreq;
        var flood = FeedbackFlood.Hostile(2000);
        // The rate limit's clock stands still: the first datagram of each kind writes its line (and makes the
        // delegate that builds it), the rest only count.
        Receive(flood.Take(100));
        var lines = m.Log.Errors.Count;

        var allocated = Receive(flood.Skip(100));

        Assert.Equal(0, allocated);
        Assert.Equal(lines, m.Log.Errors.Count);
        // Feedback cut after a bracket may give its angles; no NaN or overflowing number is ever taken.
        var p = m.Parser;
        float[] values = [p.eulerAnglesVector_sim.X, p.eulerAnglesVector_sim.Y, p.eulerAnglesVector_sim.Z,
            p.eulerAnglesVector_game.X, p.eulerAnglesVector_game.Y, p.eulerAnglesVector_game.Z, .. p.MotorSpeeds, .. p.pwms];
        Assert.All(values, v => Assert.InRange(v, -1000f, 1000f));
        Assert.Equal(freq, p.UdpFreq);
    }
}
