using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex;

/// <summary>Receiver of datagrams. Called on the receiving thread, not the main thread: store values or post to the <see cref="ActionBus"/>.</summary>
public interface OrvUDPClientDelegate
{
    /// <summary>One datagram as ASCII text ("?" for bytes above 0x7F) and its sender.</summary>
    void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint);

    /// <summary>
    /// One datagram as the channel read it; the bytes are valid during the call only (the channel reuses its
    /// buffer). A receiver that must stand a flood takes this to check the datagram before anything is
    /// allocated; the others get the text.
    /// </summary>
    void DidRecieveUDPDatagram(ReadOnlySpan<byte> datagram, IPEndPoint remoteEndPoint) =>
        DidRecieveUDPMessage(Encoding.ASCII.GetString(datagram), remoteEndPoint);
}

/// <summary>
/// One UDP socket bound to a local port: receives datagrams on a thread of its own, one at a time into a reused
/// buffer (deliveries never overlap and keep arrival order, and a flood allocates nothing before the receiver
/// looks at it), hands them to the delegate (as ASCII text unless it reads the bytes), and sends to one
/// remembered end point or as a broadcast. Every failure is logged and swallowed.
/// A closed channel is not reopened; the owner makes a new one.
/// </summary>
public sealed class OrvUDPClient : IOrvUdpChannel
{
    public readonly int listeningPort;
    private readonly UdpClient? udpClient;
    private IPEndPoint? remoteEndPoint;
    private volatile bool closed;
    private bool listening;
    private long datagrams;

    /// <summary>The receive thread once listening; closing the socket ends it.</summary>
    internal Thread? receiver;

    // A peer can make either fail once per datagram: one line per kind and window.
    private const int DROP_RECEIVE = 0, DROP_HANDLING = 1;
    private readonly DropLog drops = new(kinds: 2);
    private long receiveAllocated;

    /// <summary>Receiver of datagrams; set by the owner after construction.</summary>
    public OrvUDPClientDelegate? udpDelegate;

    OrvUDPClientDelegate? IOrvUdpChannel.Delegate
    {
        get => udpDelegate;
        set => udpDelegate = value;
    }

    /// <summary>Binds a new socket to (<paramref name="localAddress"/> or any address, <paramref name="port"/>); 0 picks a free port.</summary>
    public OrvUDPClient(int port, IPAddress? localAddress = null)
    {
        listeningPort = port;
        try
        {
            udpClient = new UdpClient(new IPEndPoint(localAddress ?? IPAddress.Any, port)) { EnableBroadcast = true };
        }
        catch (Exception e)
        {
            Log.Error("Error in starting udp listening port: " + e.Message);
        }
    }

    /// <summary>Where <see cref="SendBroadcast"/> sends; the limited broadcast address unless the settings say otherwise.</summary>
    public IPAddress BroadcastAddress { get; set; } = IPAddress.Broadcast;

    /// <summary>The port actually bound (differs from <see cref="listeningPort"/> when that was 0); 0 without a socket.</summary>
    public int LocalPort => udpClient?.Client.LocalEndPoint is IPEndPoint ep ? ep.Port : 0;

    public bool HasSocket => udpClient != null;

    public IPEndPoint? RemoteEndPoint => remoteEndPoint;

    /// <summary>Datagrams handed to the delegate so far.</summary>
    public long DatagramsReceived => Interlocked.Read(ref datagrams);

    /// <summary>Bytes the receive thread allocated while reading and delivering, what a flood costs; any thread.</summary>
    public long ReceiveAllocatedBytes => Interlocked.Read(ref receiveAllocated);

    /// <summary>Arms the receive chain; false (logged) when no socket could be bound or the channel is closed.</summary>
    public bool StartListening()
    {
        if (listening) return true;
        try
        {
            if (udpClient == null) throw new InvalidOperationException("no socket is bound on port " + listeningPort);
            if (closed) throw new ObjectDisposedException(nameof(OrvUDPClient));
            listening = true;
            receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "udp receive " + LocalPort };
            receiver.Start();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error in starting udp listening port: " + e.Message);
            return false;
        }
    }

    // One receive at a time; each delivery completes before the next datagram is read.
    private void ReceiveLoop()
    {
        var reader = new DatagramReader(udpClient!.Client);
        var failures = 0;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        while (!closed)
        {
            ReadOnlySpan<byte> datagram;
            IPEndPoint from;
            try
            {
                datagram = reader.Read(out from);
                failures = 0;
            }
            catch (Exception e)
            {
                // Closing ends the loop; any other error is logged, and a socket that keeps failing is given up.
                if (closed || e is ObjectDisposedException) return;
                drops.Error(DROP_RECEIVE, e, static x => "Error in receiving udp data: " + LogText.Of(x.Message));
                if (++failures >= 100) return;
                continue;
            }
            // Closing may wake the pending read with an empty "datagram" from the last sender: not a datagram.
            if (closed) return;
            Deliver(datagram, from);
            // The cost is counted before the datagram, so a reader that saw the count sees its cost too.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Interlocked.Add(ref receiveAllocated, allocated - allocatedBefore);
            allocatedBefore = allocated;
            Interlocked.Increment(ref datagrams);
        }
    }

    private void Deliver(ReadOnlySpan<byte> datagram, IPEndPoint from)
    {
        try
        {
            udpDelegate?.DidRecieveUDPDatagram(datagram, from);
        }
        catch (Exception e)
        {
            // A receiver that fails on one datagram must not end the loop.
            drops.Error(DROP_HANDLING, e, static x => "Error in handling udp data: " + LogText.Of(x.Message));
        }
    }

    /// <summary>Closes the socket; the pending receive fails and ends the receive thread.</summary>
    public void StopListening()
    {
        closed = true;
        try
        {
            udpClient?.Close();
        }
        catch (Exception e)
        {
            Log.Error("Error happened on closing udp listening client " + e.Message);
        }
    }

    public void SetRemoteEndPoint(IPAddress ipAddress, int port) => remoteEndPoint = new IPEndPoint(ipAddress, port);

    public void SetRemoteEndPoint(string ipAddress, int port)
    {
        try
        {
            SetRemoteEndPoint(IPAddress.Parse(ipAddress), port);
        }
        catch (Exception e)
        {
            Log.Error("Error in sending data in OrvUDPClient " + e.Message);
        }
    }

    /// <summary>Sends one datagram to the remote end point; any failure is logged.</summary>
    public void Send(byte[] data)
    {
        try
        {
            if (udpClient == null) throw new InvalidOperationException("no socket");
            if (remoteEndPoint == null) throw new InvalidOperationException("no remote end point");
            udpClient.Send(data, data.Length, remoteEndPoint);
        }
        catch (Exception e)
        {
            Log.Error("Error in sending data in OrvUDPClient " + e.Message);
        }
    }

    /// <summary>Sends a text datagram (UTF-8) to the remote end point.</summary>
    public void Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends one datagram to <see cref="BroadcastAddress"/> on <paramref name="port"/>.</summary>
    public void SendBroadcast(int port, byte[] data)
    {
        if (udpClient == null) return;
        try
        {
            udpClient.Send(data, data.Length, new IPEndPoint(BroadcastAddress, port));
        }
        catch (Exception e)
        {
            Log.Error("Error in sending broadcast: " + e.Message);
        }
    }
}
