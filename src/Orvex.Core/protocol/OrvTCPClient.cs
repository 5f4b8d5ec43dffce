using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// The one TCP connection to a simulator. Connects on a worker thread within <see cref="ConnectTimeout"/>, reads
/// in chunks of up to 4096 bytes, writes whole messages in order, and posts every outcome to the main thread
/// through the <see cref="ActionBus"/>. It knows nothing of message contents.
/// Reads wait in a bounded inbox per connection with at most one delivery action queued: a peer that writes as fast
/// as it can costs one read's worth of work per action, and at <see cref="MAX_PENDING_BYTES"/> reading pauses until
/// the main thread catches up, so TCP's flow control slows the peer instead of our memory growing. No byte is
/// dropped on the way; the loss of the connection is reported after the last byte read.
/// Public members are for the main thread; worker and completion threads only post.
/// </summary>
public sealed class OrvTCPClient(ActionBus bus) : IOrvTcpChannel
{
    public const int READ_BUFFER_SIZE = 4096;

    /// <summary>Most bytes read on one connection that may wait for the main thread.</summary>
    public const int MAX_PENDING_BYTES = 1024 * 1024;

    /// <summary>Receiver of reads and of connection loss.</summary>
    public OrvTCPClientDelegate? tcpDelegate;

    /// <summary>Shows connect failures; optional.</summary>
    public OrvTCPClientConnectFailures? connectFailures;

    private Action? onConnectionSuccess;
    private Action<string>? onConnectionError;
    private bool connected;
    private Attempt? attempt;
    private Link? link;

    OrvTCPClientDelegate? IOrvTcpChannel.Delegate
    {
        get => tcpDelegate;
        set => tcpDelegate = value;
    }

    OrvTCPClientConnectFailures? IOrvTcpChannel.ConnectFailures
    {
        get => connectFailures;
        set => connectFailures = value;
    }

    /// <summary>How long a connect may take before it counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool Connected => connected;

    /// <summary>Bytes read on the current connection that wait for the main thread; never above <see cref="MAX_PENDING_BYTES"/>.</summary>
    public int PendingBytes => link?.Inbox.Bytes ?? 0;

    /// <summary>Bytes handed to the delegate since the channel was made; a measure of the work the reads cost.</summary>
    public long DeliveredBytes { get; private set; }

    /// <summary>Remote end of the current connection, when one stands.</summary>
    public IPEndPoint? RemoteEndPoint => link?.Socket.RemoteEndPoint as IPEndPoint;

    /// <summary>Starts connecting to <paramref name="ip"/>:<paramref name="port"/> on a new worker thread and returns at once.</summary>
    public void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError)
    {
        Log.Info("TCP client started connecting");
        if (link != null) CloseConnection();
        onConnectionSuccess = onSuccess;
        onConnectionError = onError;
        connected = false;
        // A superseded attempt that is still waiting is cancelled too: its result belongs to nobody.
        attempt?.Cancel();
        var a = new Attempt(ip, port);
        attempt = a;
        var thread = new Thread(() => Connection(a)) { IsBackground = true, Name = "tcp-connect" };
        a.Thread = thread;
        thread.Start();
    }

    /// <summary>Cancels the pending connect attempt, if any.</summary>
    public void StopConnecting()
    {
        attempt?.Cancel();
        attempt = null;
    }

    /// <summary>Arms the read chain of the current connection. The owner calls it once after a successful connect.</summary>
    public void BeginRead()
    {
        var l = link;
        if (l == null || l.ReadStarted) return;
        l.ReadStarted = true;
        _ = ReadLoop(l);
    }

    /// <summary>
    /// Queues one whole message for writing. When no connection stands, logs "SOCKET NOT CONNECTED" and reports
    /// the loss to the delegate on the calling thread. An empty array writes nothing.
    /// </summary>
    public void BeginSend(byte[] data)
    {
        if (data.Length == 0) return;
        var l = link;
        if (l == null || l.Closed || !l.Socket.Connected)
        {
            Log.Error("SOCKET NOT CONNECTED");
            tcpDelegate?.DidLostServerConnection();
            return;
        }
        l.Send(data);
    }

    /// <summary>Closes the current connection; errors are logged and swallowed.</summary>
    public void CloseConnection()
    {
        connected = false;
        var l = link;
        link = null;
        if (l == null) return;
        try
        {
            l.Close();
        }
        catch (Exception e)
        {
            Log.Error("Error happened on closing tcp client " + e.Message);
        }
    }

    // Worker thread: never touches application state, only posts.
    private void Connection(Attempt a)
    {
        Socket? socket = null;
        try
        {
            var address = IPAddress.Parse(a.Ip);
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var connect = socket.ConnectAsync(address, a.Port, a.Token).AsTask();
            _ = connect.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
            var winner = Task.WhenAny(connect, Task.Delay(ConnectTimeout, a.Token)).GetAwaiter().GetResult();
            if (a.Token.IsCancellationRequested)
            {
                socket.Dispose();
                return;
            }
            if (winner == connect && connect.IsCompletedSuccessfully)
            {
                var s = socket;
                bus.Add(() => ConnectFinished(a, s));
            }
            else
            {
                socket.Dispose();
                bus.Add(() => CannotConnect(a));
            }
        }
        catch (Exception e) when (e is SocketException or FormatException or ArgumentException)
        {
            socket?.Dispose();
            Log.Error(e.Message);
            bus.Add(() => ConnectionError(a, e.Message));
        }
    }

    private void ConnectFinished(Attempt a, Socket socket)
    {
        if (a != attempt)
        {
            socket.Dispose();
            return;
        }
        attempt = null;
        var success = onConnectionSuccess;
        var error = onConnectionError;
        onConnectionSuccess = null;
        onConnectionError = null;
        if (socket.Connected)
        {
            Log.Info("Connected to: " + a.Ip + " " + a.Port);
            var l = new Link(socket);
            l.Deliver = () => Deliver(l);
            link = l;
            connected = true;
            success?.Invoke();
        }
        else
        {
            socket.Dispose();
            error?.Invoke("Unable to connect to tcp server");
        }
    }

    private void CannotConnect(Attempt a)
    {
        if (a != attempt) return;
        attempt = null;
        onConnectionSuccess = null;
        onConnectionError = null;
        if (connectFailures != null) connectFailures.CannotConnect();
        else Log.Error("Unable to connect!");
    }

    private void ConnectionError(Attempt a, string message)
    {
        if (a != attempt) return;
        attempt = null;
        var error = onConnectionError;
        onConnectionSuccess = null;
        onConnectionError = null;
        connectFailures?.ShowConnectionError("ERROR", "TCP CONNECTION ERROR: " + message.ToUpperInvariant());
        error?.Invoke("Unable to connect to tcp server");
    }

    // Completion threads: copy into the inbox and post the delivery when none is queued, nothing else.
    private async Task ReadLoop(Link l)
    {
        var buffer = new byte[READ_BUFFER_SIZE];
        while (true)
        {
            int n;
            try
            {
                await l.Inbox.Room().ConfigureAwait(false);
                if (l.Closed) return;
                n = await l.Socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A broken read counts as a lost connection, unless we closed the socket ourselves.
                if (!l.Closed)
                {
                    Log.Error("TCP read failed: " + LogText.Of(e.Message));
                    if (l.Inbox.End()) bus.Add(l.Deliver);
                }
                return;
            }
            if (n == 0)
            {
                if (l.Inbox.End()) bus.Add(l.Deliver);
                return;
            }
            if (l.Inbox.Put(buffer.AsSpan(0, n))) bus.Add(l.Deliver);
        }
    }

    // Main thread: one read's worth per action, so that the bus's frame budget can stop between any two.
    private void Deliver(Link l)
    {
        // A connection closed on purpose takes what it still held with it.
        if (l.Closed) return;
        var read = l.Inbox.Take(out var more);
        // Queued before the hand-over: a delegate that throws must not leave the inbox without its delivery.
        if (more) bus.Add(l.Deliver);
        if (read == null)
        {
            if (l.Inbox.Ended) Lost(l);
            return;
        }
        DeliveredBytes += read.Length;
        tcpDelegate?.DidRecieveTCPMessage(read);
    }

    private void Lost(Link l)
    {
        // Only the connection that is current, and not one we closed on purpose, is reported.
        if (l != link || l.Closed) return;
        CloseConnection();
        tcpDelegate?.DidLostServerConnection();
    }

    private sealed class Attempt(string ip, int port)
    {
        private readonly CancellationTokenSource cts = new();

        public string Ip { get; } = ip;
        public int Port { get; } = port;
        public Thread? Thread { get; set; }
        public CancellationToken Token => cts.Token;

        public void Cancel()
        {
            try
            {
                cts.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>One standing connection and its ordered write queue.</summary>
    private sealed class Link(Socket socket)
    {
        public const int DRAIN_MS = 250;

        private readonly Queue<byte[]> pending = new();
        private bool writing;

        public Socket Socket { get; } = socket;
        public Inbox Inbox { get; } = new();
        public volatile bool Closed;
        public bool ReadStarted;

        /// <summary>The delivery action of this connection, made once.</summary>
        public Action Deliver = () => { };

        public void Send(byte[] data)
        {
            lock (pending)
            {
                pending.Enqueue(data);
                if (writing) return;
                writing = true;
            }
            _ = WriteLoop();
        }

        // Writes one message at a time so that messages never interleave on the wire.
        private async Task WriteLoop()
        {
            while (true)
            {
                byte[] next;
                lock (pending)
                {
                    if (pending.Count == 0 || Closed)
                    {
                        pending.Clear();
                        writing = false;
                        Monitor.PulseAll(pending);
                        return;
                    }
                    next = pending.Dequeue();
                }
                try
                {
                    var sent = 0;
                    while (sent < next.Length)
                        sent += await Socket.SendAsync(next.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    if (!Closed) Log.Error("Error in sending tcp data: " + e.Message);
                    lock (pending)
                    {
                        pending.Clear();
                        writing = false;
                        Monitor.PulseAll(pending);
                    }
                    return;
                }
            }
        }

        public void Close()
        {
            // What is already queued (a disconnect's exit message behind a write still in flight) goes out first;
            // a peer that stops reading holds the close for DRAIN_MS at most.
            lock (pending)
            {
                var deadline = Environment.TickCount64 + DRAIN_MS;
                while (writing)
                {
                    var left = deadline - Environment.TickCount64;
                    if (left <= 0) break;
                    Monitor.Wait(pending, (int)left);
                }
            }
            Closed = true;
            Inbox.Close();
            try
            {
                if (Socket.Connected) Socket.Shutdown(SocketShutdown.Both);
            }
            finally
            {
                Socket.Dispose();
            }
        }
    }

    /// <summary>
    /// The reads of one connection that wait for the main thread, in order, one slot each: a read keeps its bounds,
    /// since a bypass message or a bad byte takes the rest of its read and no more. The slots' buffers are made on
    /// first use and reused, so a connection holds at most <see cref="MAX_PENDING_BYTES"/> however its peer writes;
    /// when every slot is taken, reading waits (and TCP joins what the peer writes meanwhile). Any thread; one lock.
    /// </summary>
    internal sealed class Inbox
    {
        private const int SLOTS = MAX_PENDING_BYTES / READ_BUFFER_SIZE;

        private readonly Lock gate = new();
        private readonly byte[]?[] slots = new byte[SLOTS][];
        private readonly int[] lengths = new int[SLOTS];
        private int head, count, bytes;
        private bool posted, ended, closed;
        private TaskCompletionSource? room;

        public int Bytes
        {
            get { lock (gate) return bytes; }
        }

        public bool Ended
        {
            get { lock (gate) return ended; }
        }

        /// <summary>Reader: completes when a slot is free (or the connection closed); the read after it always fits.</summary>
        public Task Room()
        {
            lock (gate)
            {
                if (count < SLOTS || closed) return Task.CompletedTask;
                room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return room.Task;
            }
        }

        /// <summary>Reader, after <see cref="Room"/>: appends one read; true when the caller must post the delivery (none is queued).</summary>
        public bool Put(ReadOnlySpan<byte> read)
        {
            lock (gate)
            {
                var slot = (head + count) % SLOTS;
                slots[slot] ??= new byte[READ_BUFFER_SIZE];
                read.CopyTo(slots[slot]);
                lengths[slot] = read.Length;
                count++;
                bytes += read.Length;
                return Claim();
            }
        }

        /// <summary>Reader: the stream ended; true when the caller must post the delivery that reports it.</summary>
        public bool End()
        {
            lock (gate)
            {
                ended = true;
                return Claim();
            }
        }

        /// <summary>
        /// Main thread: the oldest waiting read as an array of its own, or null when only the end of the stream
        /// is left; <paramref name="more"/> tells whether the delivery must run again.
        /// </summary>
        public byte[]? Take(out bool more)
        {
            byte[]? read = null;
            TaskCompletionSource? freed;
            lock (gate)
            {
                if (count > 0)
                {
                    read = slots[head].AsSpan(0, lengths[head]).ToArray();
                    bytes -= lengths[head];
                    head = (head + 1) % SLOTS;
                    count--;
                }
                more = count > 0 || (ended && read != null);
                posted = more;
                freed = room;
                room = null;
            }
            freed?.TrySetResult();
            return read;
        }

        /// <summary>Our side closed: a reader waiting for room goes on and finds the connection closed.</summary>
        public void Close()
        {
            TaskCompletionSource? freed;
            lock (gate)
            {
                closed = true;
                freed = room;
                room = null;
            }
            freed?.TrySetResult();
        }

        private bool Claim()
        {
            if (posted) return false;
            posted = true;
            return true;
        }
    }
}
