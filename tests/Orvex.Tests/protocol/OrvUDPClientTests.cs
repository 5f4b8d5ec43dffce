using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.protocol;

public sealed class OrvUDPClientTests
{
    private sealed class Inbox : OrvUDPClientDelegate
    {
        public BlockingCollection<(string Text, IPEndPoint From)> Items { get; } = [];
        public Func<string, bool>? FailOn { get; init; }

        public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint)
        {
            if (FailOn?.Invoke(message) == true) throw new InvalidOperationException("receiver failed");
            Items.Add((message, remoteEndPoint));
        }

        public string Next() => Items.TryTake(out var item, 5000) ? item.Text : throw new TimeoutException("no datagram");
    }

    /// <summary>A receiver that takes the bytes: keeps their lengths and first bytes, throws on a marked datagram.</summary>
    private sealed class ByteInbox : OrvUDPClientDelegate
    {
        public BlockingCollection<(int Length, byte First, IPEndPoint From)> Items { get; } = [];
        public long Count;

        public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint) => throw new InvalidOperationException("text path taken");

        public void DidRecieveUDPDatagram(ReadOnlySpan<byte> datagram, IPEndPoint remoteEndPoint)
        {
            if (Interlocked.Increment(ref Count) <= 16) Items.Add((datagram.Length, datagram.IsEmpty ? (byte)0 : datagram[0], remoteEndPoint));
            if (datagram.StartsWith("fail"u8)) throw new InvalidOperationException("receiver failed");
        }
    }

    private static (OrvUDPClient receiver, Inbox inbox, OrvUDPClient sender) Pair(Func<string, bool>? failOn = null, IPAddress? bind = null)
    {
        var inbox = new Inbox { FailOn = failOn };
        var receiver = new OrvUDPClient(0, bind ?? IPAddress.Loopback) { udpDelegate = inbox };
        receiver.StartListening();
        var sender = new OrvUDPClient(0, IPAddress.Loopback);
        sender.SetRemoteEndPoint(IPAddress.Loopback, receiver.LocalPort);
        return (receiver, inbox, sender);
    }

    [Fact]
    public void Datagrams_arrive_in_order_as_ascii_with_their_sender()
    {
        var (receiver, inbox, sender) = Pair();
        try
        {
            sender.Send([0x41, 0xE9, 0x42]);
            Assert.True(inbox.Items.TryTake(out var first, 5000));
            Assert.Equal("A?B", first.Text);
            Assert.Equal(sender.LocalPort, first.From.Port);

            for (var i = 0; i < 50; i++) sender.Send("n" + i);
            Assert.Equal(Enumerable.Range(0, 50).Select(i => "n" + i), Enumerable.Range(0, 50).Select(_ => inbox.Next()));
        }
        finally
        {
            receiver.StopListening();
            sender.StopListening();
        }
    }

    [Fact]
    public void A_receiver_that_fails_does_not_end_the_chain()
    {
        using var log = Log.Capture();
        var (receiver, inbox, sender) = Pair(failOn: m => m == "bad");
        try
        {
            sender.Send("bad");
            sender.Send("good");
            Assert.Equal("good", inbox.Next());
            Assert.Contains(log.Errors, e => e.Contains("receiver failed"));
        }
        finally
        {
            receiver.StopListening();
            sender.StopListening();
        }
    }

    [Fact]
    public void A_receiver_of_bytes_gets_them_whole_up_to_the_largest_datagram_and_closing_ends_the_thread_without_a_delivery()
    {
        var inbox = new ByteInbox();
        var receiver = new OrvUDPClient(0, IPAddress.Loopback) { udpDelegate = inbox };
        Assert.True(receiver.StartListening());
        using var sender = LoopbackSender();
        var to = new IPEndPoint(IPAddress.Loopback, receiver.LocalPort);
        try
        {
            foreach (var length in new[] { 0, 1, 2048, 2049, 65000 })
            {
                var datagram = new byte[length];
                if (length > 0) datagram[0] = 0xE9;
                sender.SendTo(datagram, to);
                Assert.True(inbox.Items.TryTake(out var got, 5000), "no datagram of " + length + " bytes");
                Assert.Equal((length, length > 0 ? (byte)0xE9 : (byte)0, sender.LocalEndPoint), (got.Length, got.First, (EndPoint)got.From));
            }
        }
        finally
        {
            receiver.StopListening();
        }
        Assert.True(receiver.receiver!.Join(5000), "the receive thread outlived the socket");
        // Closing wakes the pending read; that is no datagram.
        Assert.Equal(5, Interlocked.Read(ref inbox.Count));
    }

    private static Socket LoopbackSender()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>
    /// Sends <paramref name="count"/> datagrams, two in flight at most so the socket's queue holds even the largest,
    /// and waits for them; most arrive (the system may still drop some under load).
    /// </summary>
    private static void Flood(OrvUDPClient receiver, Socket sender, byte[][] datagrams, int count)
    {
        var to = new IPEndPoint(IPAddress.Loopback, receiver.LocalPort).Serialize();
        var start = receiver.DatagramsReceived;
        for (var i = 0; i < count; i++)
        {
            sender.SendTo(datagrams[i % datagrams.Length], SocketFlags.None, to);
            SpinWait.SpinUntil(() => receiver.DatagramsReceived >= start + i - 1, 200);
        }
        SpinWait.SpinUntil(() => receiver.DatagramsReceived == start + count, 2000);
        Assert.True(receiver.DatagramsReceived - start >= count / 2, receiver.DatagramsReceived - start + " of " + count + " arrived");
    }

    [Fact]
    public void A_flood_allocates_nothing_on_the_receive_thread_and_a_failing_receiver_logs_one_line()
    {
        using var log = Log.Capture();
        var inbox = new ByteInbox();
        var receiver = new OrvUDPClient(0, IPAddress.Loopback) { udpDelegate = inbox };
        receiver.StartListening();
        using var sender = LoopbackSender();
        try
        {
            Flood(receiver, sender, ["fail"u8.ToArray(), "fail: again"u8.ToArray()], 200);
            Assert.Single(log.Errors, e => e.StartsWith("Error in handling udp data: receiver failed"));

            var before = receiver.ReceiveAllocatedBytes;
            Flood(receiver, sender, [new byte[65000], "SY[NaN]SP[1e39]"u8.ToArray(), [0x00, 0xFF, (byte)'\n'], []], 2000);
            Assert.Equal(0, receiver.ReceiveAllocatedBytes - before);
        }
        finally
        {
            receiver.StopListening();
        }
    }

    [Fact]
    public void Send_before_an_end_point_logs_and_does_not_throw()
    {
        using var log = Log.Capture();
        var c = new OrvUDPClient(0, IPAddress.Loopback);
        c.Send(Commands.START);
        c.StopListening();
        c.Send(Commands.START);
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("Error in sending data in OrvUDPClient", e));
    }

    [Fact]
    public void A_second_channel_on_the_same_port_logs_the_binding_error_on_every_use()
    {
        using var log = Log.Capture();
        var first = new OrvUDPClient(0, IPAddress.Loopback);
        var second = new OrvUDPClient(first.LocalPort, IPAddress.Loopback);
        Assert.False(second.StartListening());
        second.Send(Commands.START);
        first.StopListening();

        Assert.False(second.HasSocket);
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Error in starting udp listening port: ")));
        Assert.Single(log.Errors, e => e.StartsWith("Error in sending data in OrvUDPClient"));
    }

    [Fact]
    public void Broadcasts_go_to_the_configured_address()
    {
        // 127.255.255.255 is the loopback network's broadcast address; a socket bound to any address hears it.
        var (receiver, inbox, sender) = Pair(bind: IPAddress.Any);
        try
        {
            sender.BroadcastAddress = IPAddress.Parse("127.255.255.255");
            sender.SendBroadcast(receiver.LocalPort, Commands.DEVICE_DISCOVERY);
            Assert.Equal("ORV_CALLING", inbox.Next());
        }
        finally
        {
            receiver.StopListening();
            sender.StopListening();
        }
    }
}
