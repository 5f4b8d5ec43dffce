/*
 * Runs OrvTCPClient against real loopback sockets. The client reads and connects in the
 * background, but its results reach the Recorder only while the test pumps frames on the scene's
 * host, so each test acts, pumps until a condition holds or time runs out, then looks at what was
 * recorded. Connect sets up the usual case of a client joined to a peer socket, and
 * HangingListener gives a port where a connect gets no answer. A pump with a condition that is
 * always false just lets time pass, to show that nothing more happens.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.protocol;

public sealed class OrvTCPClientTests : IDisposable
{
    private readonly TestScene scene = new();
    private readonly Recorder recorder = new();
    private readonly OrvTCPClient client;

    /// <summary>
    /// Field initializers run first, so the bus and the recorder exist here. One recorder takes
    /// both roles, which lets a test see every outcome in one place.
    /// </summary>
    public OrvTCPClientTests()
    {
        client = new OrvTCPClient(scene.Bus) { tcpDelegate = recorder, connectFailures = recorder };
    }

    public void Dispose()
    {
        // The client goes first, while the host that its bus belongs to is still there.
        client.CloseConnection();
        scene.Dispose();
    }

    /// <summary>
    /// Uses plain lists and counters without locks, so it relies on the callbacks arriving on the
    /// thread that runs the test.
    /// </summary>
    private sealed class Recorder : OrvTCPClientDelegate, OrvTCPClientConnectFailures
    {
        public List<byte[]> Reads { get; } = [];
        public int Lost { get; set; }
        public int CannotConnects { get; set; }
        public List<string> Shown { get; } = [];

        /// <summary>
        /// Keeps the array itself, not a copy, so each delivery has to come in an array that is not
        /// reused afterwards.
        /// </summary>
        public void DidRecieveTCPMessage(byte[] data) => Reads.Add(data);
        public void DidLostServerConnection()
        {
            Lost++;
            // Taken at this moment because bytes delivered after the loss would raise the later
            // total and hide a wrong order.
            BytesAtLoss = Reads.Sum(r => r.Length);
        }

        /// <summary>What had been delivered when the loss was reported.</summary>
        public int BytesAtLoss { get; private set; }
        public void CannotConnect() => CannotConnects++;
        public void ShowConnectionError(string title, string text) => Shown.Add(title + "|" + text);
    }

    /// <summary>
    /// Returns a client that is connected and already reading, with the other end of the
    /// connection. The caller owns both sockets: it stops the listener and disposes the peer.
    /// </summary>
    private (TcpListener listener, Socket peer) Connect()
    {
        // Port 0 lets the system pick a free port, so tests do not collide on a fixed number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = listener.AcceptSocketAsync();
        var ok = false;
        client.Initialize("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, () => ok = true, e => Assert.Fail(e));
        // The success callback comes through the host's frames, so waiting without pumping would
        // never see it.
        Assert.True(Pump.Until(scene.Host, () => ok), "no connection");
        Assert.True(client.Connected);
        // Connecting does not start the reading; without this call no message would reach the
        // recorder.
        client.BeginRead();
        Assert.True(accepted.Wait(5000));
        return (listener, accepted.Result);
    }

    /// <summary>
    /// Binds a port to learn its number and releases it again, which leaves a port with no listener
    /// that refuses connections.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Connects_and_exchanges_whole_messages_in_order()
    {
        var (listener, peer) = Connect();
        using var _ = peer;
        peer.Send(Hex.Bytes("34 07 41 42 43 44 45"));
        Assert.True(Pump.Until(scene.Host, () => recorder.Reads.Count > 0));
        Assert.Equal("34 07 41 42 43 44 45", Hex.Of(recorder.Reads[0]));

        for (var i = 0; i < 200; i++) client.BeginSend(Commands.CHECK_IN_APP(i));
        var got = new byte[200 * 5];
        var n = 0;
        // Turns a missing byte into an exception after five seconds instead of a test that hangs.
        peer.ReceiveTimeout = 5000;
        while (n < got.Length) n += peer.Receive(got, n, got.Length - n, SocketFlags.None);
        // Message i starts at i * 5 and its number follows the id, so message 3 is read at offset
        // 16. A lost, doubled or reordered message shifts the sequence.
        for (var i = 0; i < 200; i++) Assert.Equal(i, Commands.ByteArrayToInt(got, i * 5 + 1));
        listener.Stop();
    }

    [Fact]
    public void A_refused_port_ends_in_the_cannot_connect_path()
    {
        var successes = 0;
        var errors = new List<string>();
        client.Initialize("127.0.0.1", FreePort(), () => successes++, errors.Add);
        Assert.True(Pump.Until(scene.Host, () => recorder.CannotConnects == 1));
        // A few more frames give a second report, or a late success, the chance to show up.
        scene.Host.RunFrames(3);
        Assert.Equal((0, 1), (successes, recorder.CannotConnects));
        // A refusal goes to CannotConnect only; the error callback passed to Initialize is for
        // set-up errors such as an address that does not parse.
        Assert.Empty(errors);
        Assert.False(client.Connected);
    }

    [Fact]
    public void An_address_that_does_not_parse_is_a_set_up_error()
    {
        var errors = new List<string>();
        client.Initialize("not an address", 50020, () => Assert.Fail("connected"), errors.Add);
        Assert.True(Pump.Until(scene.Host, () => errors.Count == 1));
        Assert.Equal(["Unable to connect to tcp server"], errors);
        // Only the start is compared, since the rest of the text depends on the exception.
        Assert.StartsWith("ERROR|TCP CONNECTION ERROR: ", Assert.Single(recorder.Shown));
    }

    // A listener whose accept queue is full drops further handshakes, so a connect there hangs on loopback. A
    // backlog of 0 holds one connection: once a filler is in, the queue is full.
    private static (Socket listener, List<Socket> fillers, int port) HangingListener()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        for (var i = 0; i < 4; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // The tasks are dropped on purpose: fillers that find the queue full stay pending
            // until they are disposed.
            _ = s.ConnectAsync(IPAddress.Loopback, port);
            fillers.Add(s);
        }
        // Until one filler is in, the queue has room and the client's own connect would succeed.
        Assert.True(SpinWait.SpinUntil(() => fillers.Any(f => f.Connected), TimeSpan.FromSeconds(5)), "no filler got into the queue");
        return (listener, fillers, port);
    }

    [Fact]
    public void A_connect_slower_than_the_limit_ends_in_the_cannot_connect_path()
    {
        var (listener, fillers, port) = HangingListener();
        try
        {
            client.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            client.Initialize("127.0.0.1", port, () => Assert.Fail("connected"), e => Assert.Fail(e));
            Assert.True(Pump.Until(scene.Host, () => recorder.CannotConnects == 1, 5));
            // Tells a timeout from a quick refusal, which ends in the same callback. The bound is
            // 50 ms under the limit to allow for timer inaccuracy.
            Assert.True(watch.ElapsedMilliseconds >= 250, "the attempt failed before the limit: " + watch.ElapsedMilliseconds + " ms");
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
            listener.Dispose();
        }
    }

    [Fact]
    public void Stop_connecting_cancels_the_attempt_without_any_callback()
    {
        var (listener, fillers, port) = HangingListener();
        try
        {
            client.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            client.Initialize("127.0.0.1", port, () => Assert.Fail("connected"), e => Assert.Fail(e));
            client.StopConnecting();
            // Waits well past the 300 ms limit, so a timeout that was still armed would have
            // reported by now.
            Pump.Until(scene.Host, () => false, 0.8);
            Assert.Equal(0, recorder.CannotConnects);
            Assert.False(client.Connected);
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
            listener.Dispose();
        }
    }

    [Fact]
    public void Five_thousand_bytes_at_once_arrive_as_at_least_two_reads()
    {
        var (listener, peer) = Connect();
        using var _ = peer;
        // The cast keeps the low byte, so the values repeat every 256 and a piece out of place
        // shows in the comparison.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        peer.Send(payload);
        Assert.True(Pump.Until(scene.Host, () => recorder.Reads.Sum(r => r.Length) == 5000));
        // Holds because a read brings at most READ_BUFFER_SIZE bytes, which is less than 5000.
        Assert.True(recorder.Reads.Count >= 2);
        Assert.All(recorder.Reads, r => Assert.InRange(r.Length, 1, OrvTCPClient.READ_BUFFER_SIZE));
        // Joined before comparing, because TCP does not promise where the reads are split.
        Assert.Equal(payload, recorder.Reads.SelectMany(r => r));
        listener.Stop();
    }

    [Fact]
    public void A_peer_that_outwrites_a_stalled_main_thread_is_held_at_the_cap_and_loses_no_byte()
    {
        var (listener, peer) = Connect();
        using var _ = peer;
        // 16 MiB, which has to exceed the cap and the socket buffers together; otherwise the peer
        // would finish and nothing would be held back.
        var payload = new byte[16 << 20];
        new Random(16).NextBytes(payload);
        // Runs on a task because Send blocks once the buffers are full, and this thread must stay
        // free to look on and later to pump.
        var sending = Task.Run(() =>
        {
            peer.Send(payload);
            // Ends the stream after the last byte; the client reports that end as the loss awaited
            // below.
            peer.Shutdown(SocketShutdown.Send);
        });

        // No frame runs: the reads pile up to the cap, and there reading stops.
        Assert.True(SpinWait.SpinUntil(() => client.PendingBytes > OrvTCPClient.MAX_PENDING_BYTES / 2, 5000), "the inbox did not fill");
        // Time for a reader that ignores the cap to run past it.
        Thread.Sleep(300);
        Assert.InRange(client.PendingBytes, OrvTCPClient.MAX_PENDING_BYTES / 2, OrvTCPClient.MAX_PENDING_BYTES);
        Assert.False(sending.IsCompleted, "the peer was not held back");
        // However many reads are waiting, the bus holds a single entry for them, so a stalled main
        // thread does not pile up bus work.
        Assert.Equal(1, scene.Bus.Pending);
        Assert.Empty(recorder.Reads);

        // The main thread back: every byte in order, each delivery one read's size at most, the loss after the last.
        Assert.True(Pump.Until(scene.Host, () => recorder.Lost > 0, 30), "the end of the stream was not reported");
        Assert.True(SpinWait.SpinUntil(() => sending.IsCompletedSuccessfully, 5000), "the peer did not finish writing");
        // All bytes were delivered before the loss was reported, not merely by the end of the
        // test.
        Assert.Equal(payload.Length, recorder.BytesAtLoss);
        Assert.All(recorder.Reads, r => Assert.InRange(r.Length, 1, OrvTCPClient.READ_BUFFER_SIZE));
        Assert.True(payload.AsSpan().SequenceEqual(recorder.Reads.SelectMany(r => r).ToArray()), "the bytes arrived changed");
        Assert.Equal(0, client.PendingBytes);
        Assert.Equal(payload.Length, client.DeliveredBytes);
        listener.Stop();
    }

    [Fact]
    public void The_peer_closing_reports_the_loss_exactly_once()
    {
        var (listener, peer) = Connect();
        peer.Shutdown(SocketShutdown.Both);
        peer.Dispose();
        Assert.True(Pump.Until(scene.Host, () => recorder.Lost > 0));
        // Keeps pumping, since a failed read and a later close could each try to report the same
        // loss.
        Pump.Until(scene.Host, () => false, 0.3);
        Assert.Equal(1, recorder.Lost);
        Assert.False(client.Connected);
        listener.Stop();
    }

    [Fact]
    public void Closing_our_side_reports_no_loss()
    {
        var (listener, peer) = Connect();
        using var _ = peer;
        // A close asked for by our own side is no loss, so the delegate must stay silent even
        // though the pending read ends.
        client.CloseConnection();
        Pump.Until(scene.Host, () => false, 0.3);
        Assert.Equal(0, recorder.Lost);
        listener.Stop();
    }

    [Fact]
    public void Closing_behind_a_write_in_flight_still_sends_what_was_queued()
    {
        var (listener, peer) = Connect();
        using var _ = peer;
        // Far more than the socket buffers take, so the write is still in flight when the exit message queues behind it.
        var big = new byte[8 * 1024 * 1024];
        client.BeginSend(big);
        client.BeginSend(Commands.EXIT);
        var received = new MemoryStream();
        // The peer has to read at the same time, or the large write could never finish. The loop
        // ends when Receive returns 0, which is when our side has closed its end.
        var reader = Task.Run(() =>
        {
            var buffer = new byte[65536];
            int n;
            while ((n = peer.Receive(buffer)) > 0) received.Write(buffer, 0, n);
        });
        client.CloseConnection();
        Assert.True(SpinWait.SpinUntil(() => reader.IsCompleted, 5000));
        // 8388608 bytes plus the one-byte exit message; a close that dropped the queue would leave
        // fewer.
        Assert.Equal(big.Length + Commands.EXIT.Length, received.Length);
        Assert.Equal(Commands.EXIT, received.ToArray()[big.Length..]);
        listener.Stop();
    }

    [Fact]
    public void Sending_without_a_connection_logs_and_reports_the_loss_at_once()
    {
        using var log = Log.Capture();
        client.BeginSend(Commands.START);
        // No frame has been pumped, so this report came straight from the BeginSend call.
        Assert.Equal(1, recorder.Lost);
        Assert.Equal(["SOCKET NOT CONNECTED"], log.Errors);

        client.BeginSend([]); // an empty message (a builder's "nothing to send") is not an error
        Assert.Equal(1, recorder.Lost);
    }

    [Fact]
    public void Writes_to_a_reset_connection_never_escape_as_unobserved_exceptions()
    {
        var unobserved = 0;
        // Raised for a faulted task whose exception nobody looked at. The counter is changed with
        // Interlocked because the event comes from the finalizer thread.
        EventHandler<UnobservedTaskExceptionEventArgs> handler = (_, e) =>
        {
            // The event is process-wide: count only what escaped from this channel, not other tests' sockets.
            if (e.Exception.InnerExceptions.Any(x => x is SocketException or ObjectDisposedException or IOException
                    && (x.StackTrace ?? "").Contains(nameof(OrvTCPClient), StringComparison.Ordinal))) Interlocked.Increment(ref unobserved);
        };
        TaskScheduler.UnobservedTaskException += handler;
        try
        {
            var (listener, peer) = Connect();
            // Lingering for zero seconds makes the close send a reset instead of an orderly end,
            // so writes on our side fail.
            peer.LingerState = new LingerOption(true, 0); // close with a reset
            peer.Dispose();
            for (var i = 0; i < 50; i++)
            {
                // Sends only while the client still believes it is connected, which is when a
                // write can run into the reset.
                if (client.Connected) client.BeginSend(new byte[1000]);
                Pump.Until(scene.Host, () => false, 0.01);
            }
            Pump.Until(scene.Host, () => recorder.Lost > 0);
            // The event fires only when a faulted task is finalized, so collection is forced and
            // the finalizers awaited before counting.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.Equal(0, unobserved);
            listener.Stop();
        }
        finally
        {
            // The event is static and would keep the handler alive and counting during later
            // tests.
            TaskScheduler.UnobservedTaskException -= handler;
        }
    }
}
