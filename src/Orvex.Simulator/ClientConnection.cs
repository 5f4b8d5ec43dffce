using System.Net;
using System.Net.Sockets;

namespace Orvex.Simulator;

/// <summary>What a TCP peer turned out to be at its first check-in.</summary>
internal enum PeerRole
{
    Unknown,
    App,
    Game,
}

/// <summary>One message to write and whether the peer must see it at the end of a read.</summary>
internal readonly record struct Outgoing(byte[] Bytes, bool EndsRead);

/// <summary>
/// One accepted TCP connection: its framer, what the device knows about the peer, and an ordered write queue.
/// Groups of messages (the answer to one request) are written in order; a group may be held back by the answer
/// delay of the fault hooks. A message that must end the peer's read — one the app takes to the end of its read,
/// or any message to a game, which reads one message per read — is followed by a short pause on the wire.
/// The queue is bounded: a peer that stops reading is dropped rather than buffered without end.
/// Peer fields are guarded by the device's lock; the queue by its own.
/// </summary>
internal sealed class ClientConnection
{
    /// <summary>Pause after a message that must end a read. Real time: it is about the peer's socket, not the device's clock.</summary>
    public static readonly TimeSpan ReadGap = TimeSpan.FromMilliseconds(40);

    public const int MaxQueuedGroups = 256;

    private readonly Queue<(Outgoing[] Messages, long Due)> queue = new();
    private readonly TimeProvider time;
    private readonly DropLog lines;
    private bool writing;
    private bool closeWhenDrained;
    private volatile bool closed;

    public ClientConnection(int number, Socket socket, DeviceType model, TimeProvider time, DropLog lines)
    {
        this.lines = lines;
        Accepted = time.GetTimestamp();
        Number = number;
        Socket = socket;
        Remote = socket.RemoteEndPoint as IPEndPoint ?? new IPEndPoint(IPAddress.None, 0);
        Local = socket.LocalEndPoint as IPEndPoint ?? new IPEndPoint(IPAddress.None, 0);
        Framer = new RequestFramer(model);
        this.time = time;
    }

    public int Number { get; }
    public Socket Socket { get; }
    public IPEndPoint Remote { get; }
    public IPEndPoint Local { get; }
    public RequestFramer Framer { get; }

    /// <summary>Device timestamp of the accept: a peer that has not checked in some time after it is closed.</summary>
    public long Accepted { get; }

    public PeerRole Role { get; set; }

    /// <summary>UDP port the peer announced at check-in: feedback for the app, position echo for a game.</summary>
    public int UdpPort { get; set; }

    /// <summary>Device timestamp of the app's last check-in.</summary>
    public long LastCheckIn { get; set; }

    public string GameName { get; set; } = "";

    /// <summary>Check-ins of the app session on this connection.</summary>
    public int CheckIns { get; set; }

    public bool Closed => closed;

    /// <summary>Queues one group; any thread. Returns false when the connection is closed or had to be dropped.</summary>
    public bool Send(IReadOnlyList<Outgoing> messages, TimeSpan delay)
    {
        if (messages.Count == 0) return !closed;
        lock (queue)
        {
            if (closed || closeWhenDrained) return false;
            if (queue.Count >= MaxQueuedGroups)
            {
                lines.Error((int)SimulatorDevice.PeerLine.NotReading, (Number, queue.Count), static c => "SIM: connection " + c.Number + " is not reading; dropped with " + c.Count + " answers queued");
                AbortLocked();
                return false;
            }
            // The delay counts from the request, however long the queue takes to reach the answer.
            var due = delay > TimeSpan.Zero ? time.GetTimestamp() + (long)(delay.TotalSeconds * time.TimestampFrequency) : 0;
            queue.Enqueue((messages.ToArray(), due));
            if (writing) return true;
            writing = true;
        }
        // The loop runs off the caller's thread, so no caller ever waits on the socket.
        _ = Task.Run(WriteLoop);
        return true;
    }

    /// <summary>Closes the connection once everything queued has been written.</summary>
    public void CloseWhenDrained()
    {
        lock (queue)
        {
            if (closed) return;
            closeWhenDrained = true;
            if (writing) return;
        }
        Close();
    }

    /// <summary>Drops the connection at once with a reset, as a device that loses power would.</summary>
    public void Abort()
    {
        lock (queue) AbortLocked();
    }

    private void AbortLocked()
    {
        if (closed) return;
        closed = true;
        queue.Clear();
        try
        {
            Socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception)
        {
            // A socket that is already gone cannot linger; closing it is all that is left.
        }
        Socket.Dispose();
    }

    /// <summary>Orderly close: the peer reads what was sent, then the end of the stream.</summary>
    public void Close()
    {
        lock (queue)
        {
            if (closed) return;
            closed = true;
            queue.Clear();
        }
        try
        {
            if (Socket.Connected) Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // The peer may have gone first; the socket is disposed either way.
        }
        Socket.Dispose();
    }

    private async Task WriteLoop()
    {
        while (true)
        {
            (Outgoing[] Messages, long Due) group;
            lock (queue)
            {
                if (closed || queue.Count == 0)
                {
                    writing = false;
                    if (!closed && closeWhenDrained) break;
                    return;
                }
                group = queue.Dequeue();
            }
            try
            {
                if (group.Due != 0)
                {
                    var wait = time.GetElapsedTime(time.GetTimestamp(), group.Due);
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, time).ConfigureAwait(false);
                }
                foreach (var m in group.Messages)
                {
                    if (closed) return;
                    var sent = 0;
                    while (sent < m.Bytes.Length)
                        sent += await Socket.SendAsync(m.Bytes.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                    if (m.EndsRead) await Task.Delay(ReadGap).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!closed) lines.Info((int)SimulatorDevice.PeerLine.WriteFailed, (Number, e.Message), static c => "SIM: connection " + c.Number + " write failed: " + c.Message);
                Abort();
                return;
            }
        }
        Close();
    }
}
