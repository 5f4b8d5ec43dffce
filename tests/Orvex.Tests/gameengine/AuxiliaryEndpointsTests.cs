using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.gameengine;

public sealed class AuxiliaryEndpointsTests : IDisposable
{
    private readonly TestScene scene = new();
    private readonly MemoryLogSink log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        scene.Dispose();
    }

    private TCPListener Echo()
    {
        var echo = scene.Host.CreateObject("Echo").AddComponent(new TCPListener { port = 0, listenAddress = IPAddress.Loopback });
        scene.Host.RunFrames(1);
        Assert.True(SpinWait.SpinUntil(() => echo.BoundPort != 0, TimeSpan.FromSeconds(5)));
        return echo;
    }

    private static string Ask(NetworkStream stream, string text)
    {
        stream.Write(Encoding.ASCII.GetBytes(text));
        stream.ReadTimeout = 5000;
        var buffer = new byte[256];
        var n = stream.Read(buffer, 0, buffer.Length);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    [Fact]
    public void The_echo_answers_in_upper_case_and_serves_the_next_client_after_the_first_leaves()
    {
        var echo = Echo();
        using (var first = new TcpClient())
        {
            first.Connect(IPAddress.Loopback, echo.BoundPort);
            Assert.Equal("HELLO", Ask(first.GetStream(), "hello"));
            Assert.Equal("MIXED 123!", Ask(first.GetStream(), "MiXeD 123!"));
        }
        using var second = new TcpClient();
        second.Connect(IPAddress.Loopback, echo.BoundPort);
        Assert.Equal("WORLD", Ask(second.GetStream(), "world"));
        Assert.Contains(log.Infos, l => l.StartsWith("Received: hello from client: 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("Sent: HELLO", log.Infos);
    }

    [Fact]
    public void A_client_writing_without_pause_costs_the_echo_a_few_escaped_lines()
    {
        var echo = Echo();
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, echo.BoundPort);
        var stream = client.GetStream();
        var answered = 0L;
        var reading = Task.Run(() =>
        {
            var buffer = new byte[65536];
            int n;
            while ((n = stream.Read(buffer)) > 0) Interlocked.Add(ref answered, n);
        });
        var block = Encoding.ASCII.GetBytes("forged\nSent: X\0");
        var lines = log.Lines.Count;
        for (var i = 0; i < 5000; i++) stream.Write(block);
        var written = 5000L * block.Length;
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref answered) == written, TimeSpan.FromSeconds(10)), "the echo fell silent");

        var echoed = log.Lines.Skip(lines).Select(l => l.Text).ToArray();
        Assert.InRange(echoed.Length, 1, 4);
        Assert.All(echoed, l => Assert.DoesNotContain(l, c => c is '\n' or '\0'));
        Assert.Contains(echoed, l => l.StartsWith("Received: forged\\nSent: X\\x00", StringComparison.Ordinal));
        client.Close();
        Assert.True(SpinWait.SpinUntil(() => reading.IsCompleted, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_client_that_resets_its_connection_does_not_stop_the_listener()
    {
        var echo = Echo();
        using (var rude = new TcpClient())
        {
            rude.Connect(IPAddress.Loopback, echo.BoundPort);
            rude.LingerState = new LingerOption(true, 0); // close with a reset
            Assert.Equal("A", Ask(rude.GetStream(), "a"));
        }
        using var next = new TcpClient();
        next.Connect(IPAddress.Loopback, echo.BoundPort);
        Assert.Equal("B", Ask(next.GetStream(), "b"));
    }

    public static TheoryData<float, string> Forms => new()
    {
        { -290.256f, "069.75" },
        { 370f, "010" },
        { 123.456f, "123.45" },
        { -90.256f, "269.75" },
        { 0f, "00" },
        { 359.999f, "359.99" },
        { 360f, "00" },
        { -360f, "00" },
        { 720.5f, "00.5" },
        { 99.999f, "099.99" },
        { 100f, "100" },
        { 0.29f, "00.29" },
        { -0.004f, "00" },
        { 7200000512f, "152" },
        { float.NaN, "00" },
        { float.PositiveInfinity, "00" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Angles_are_cut_to_two_decimals_and_brought_into_a_turn(float angle, string text) => Assert.Equal(text, UDPSender.Form(angle));

    [Fact]
    public void The_sender_writes_positions_start_and_stop_to_its_address()
    {
        using var receiver = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        receiver.Client.ReceiveTimeout = 5000;
        var port = ((IPEndPoint)receiver.Client.LocalEndPoint!).Port;
        using var sender = new UDPSender("127.0.0.1", port);
        sender.SendStart();
        sender.Send(1234, -90.256f, 370, 123.456f);
        sender.SendStop();
        var from = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal("START", Encoding.UTF8.GetString(receiver.Receive(ref from)));
        Assert.Equal("Y[269.75]P[010]R[123.45]", Encoding.UTF8.GetString(receiver.Receive(ref from)));
        Assert.Equal("STOP", Encoding.UTF8.GetString(receiver.Receive(ref from)));
        Assert.Contains("Sent message: STOP to IPAddress:127.0.0.1, Port: " + port, log.Infos);
    }

    /// <summary>A TCP client stepped pass by pass, as its thread would run it.</summary>
    private TCPClient SteppedClient() => scene.Host.CreateObject("TcpClient").AddComponent(new TCPClient { runThread = false });

    private static TcpListener Server()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return l;
    }

    private static int PortOf(TcpListener l) => ((IPEndPoint)l.LocalEndpoint).Port;

    private static byte[] ReadSome(TcpClient c)
    {
        var stream = c.GetStream();
        stream.ReadTimeout = 5000;
        var buffer = new byte[64];
        var n = stream.Read(buffer, 0, buffer.Length);
        return buffer[..n];
    }

    [Fact]
    public void Two_messages_filed_within_one_pass_send_only_the_second()
    {
        var server = Server();
        try
        {
            var client = SteppedClient();
            client.Connect("127.0.0.1", PortOf(server));
            client.Pass();
            using var peer = server.AcceptTcpClient();
            var stream = peer.GetStream();
            stream.ReadTimeout = 5000;
            client.SendMessageToServer([1, 1, 1]);
            client.SendMessageToServer([2, 2]);
            client.SendMessageToServer(null);
            client.Pass();
            client.Pass();
            client.Disconnect();
            client.Pass();
            using var all = new MemoryStream();
            stream.CopyTo(all);
            Assert.Equal([2, 2], all.ToArray());
            Assert.Contains("[TCP]: Sending message: 02 02", log.Infos);
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public void A_read_is_published_on_the_next_pass_and_handed_out_once()
    {
        var server = Server();
        try
        {
            var client = SteppedClient();
            client.Connect("127.0.0.1", PortOf(server));
            client.Pass();
            Assert.False(client.IsConnected()); // published before the connect of the same pass
            using var peer = server.AcceptTcpClient();
            peer.GetStream().Write([0xAB, 0xCD]);
            Assert.True(SpinWait.SpinUntil(() =>
            {
                client.Pass();
                return log.Infos.Contains("[TCP]: Received message: AB CD");
            }, TimeSpan.FromSeconds(5)));
            Assert.Empty(client.GetMessageFromServer());
            client.Pass();
            Assert.True(client.IsConnected());
            Assert.Equal([0xAB, 0xCD], client.GetMessageFromServer());
            Assert.Empty(client.GetMessageFromServer());
            client.Pass();
            Assert.Empty(client.GetMessageFromServer());
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public void Connect_while_connected_closes_the_old_link_and_opens_one_to_the_new_address()
    {
        var a = Server();
        var b = Server();
        try
        {
            var client = SteppedClient();
            client.Connect("127.0.0.1", PortOf(a));
            client.Pass();
            using var first = a.AcceptTcpClient();
            client.Pass();
            Assert.True(client.IsConnected());

            client.Connect("127.0.0.1", PortOf(b));
            client.Pass();
            using var second = b.AcceptTcpClient();
            first.ReceiveTimeout = 5000;
            Assert.Equal(0, first.GetStream().Read(new byte[4], 0, 4)); // the old link was closed
            Assert.Contains("[TCP]: Closing connection", log.Infos);
            Assert.Contains("[TCP]: Connected 127.0.0.1:" + PortOf(b), log.Infos);

            client.SendMessageToServer([9]);
            client.Pass();
            Assert.Equal([9], ReadSome(second));
        }
        finally
        {
            a.Stop();
            b.Stop();
        }
    }

    [Fact]
    public void A_refused_connect_is_logged_and_the_client_stays_usable()
    {
        var probe = Server();
        var port = PortOf(probe);
        probe.Stop();
        var client = SteppedClient();
        client.Connect("127.0.0.1", port);
        client.Pass();
        client.Pass();
        Assert.False(client.IsConnected());
        Assert.False(client.IsConnecting());
        Assert.Contains(log.Errors, e => e.StartsWith("[TCP]: Error during connect: ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_its_thread_the_client_talks_to_the_echo_and_quits_cleanly()
    {
        var echo = Echo();
        var client = scene.Host.CreateObject("TcpClient").AddComponent(new TCPClient());
        scene.Host.RunFrames(1);
        client.Connect("127.0.0.1", echo.BoundPort);
        Assert.True(SpinWait.SpinUntil(client.IsConnected, TimeSpan.FromSeconds(5)));
        client.SendMessageToServer(Encoding.ASCII.GetBytes("ping"));
        byte[] answer = [];
        Assert.True(SpinWait.SpinUntil(() => (answer = client.GetMessageFromServer()).Length > 0, TimeSpan.FromSeconds(5)));
        Assert.Equal("PING", Encoding.ASCII.GetString(answer));
        scene.Host.Quit();
        Assert.Contains("[TCP]: Waiting for TCP thread to exit...", log.Infos);
        Assert.Contains("[TCP]: TCP thread exited.", log.Infos);
    }
}
