using System.Collections.Concurrent;
using System.Net;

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
