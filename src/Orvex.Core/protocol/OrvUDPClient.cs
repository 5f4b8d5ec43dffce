using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex;

/// <summary>Receiver of datagrams. Called on the receiving thread, not the main thread: store values or post to the <see cref="ActionBus"/>.</summary>
public interface OrvUDPClientDelegate
{
    void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint);
}

/// <summary>
/// One UDP socket bound to a local port: receives datagrams in a chain (one receive armed at a time, so
/// deliveries never overlap and keep arrival order), decodes them as ASCII ("?" for bytes above 0x7F), and
/// sends to one remembered end point or as a broadcast. Every failure is logged and swallowed.
/// A closed channel is not reopened; the owner makes a new one.
/// </summary>
public sealed class OrvUDPClient : IOrvUdpChannel
{
    public readonly int listeningPort;
    private readonly UdpClient? udpClient;
    private IPEndPoint? remoteEndPoint;
    private volatile bool closed;
    private bool listening;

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

    /// <summary>Arms the receive chain; false (logged) when no socket could be bound or the channel is closed.</summary>
    public bool StartListening()
    {
        if (listening) return true;
        try
        {
            if (udpClient == null) throw new InvalidOperationException("no socket is bound on port " + listeningPort);
            if (closed) throw new ObjectDisposedException(nameof(OrvUDPClient));
            listening = true;
            _ = StartListeningToMessages();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error in starting udp listening port: " + e.Message);
            return false;
        }
    }

    // The chain: one receive at a time; each delivery completes before the next receive is armed.
    private async Task StartListeningToMessages()
    {
        var client = udpClient!;
        var failures = 0;
        while (!closed)
        {
            UdpReceiveResult result;
            try
            {
                result = await client.ReceiveAsync().ConfigureAwait(false);
                failures = 0;
            }
            catch (Exception e)
            {
                // Closing ends the chain; any other error is logged, and a socket that keeps failing is given up.
                if (closed || e is ObjectDisposedException) return;
                Log.Error("Error in receiving udp data: " + e.Message);
                if (++failures >= 100) return;
                continue;
            }
            Receive(result);
        }
    }

    private void Receive(UdpReceiveResult result)
    {
        var text = Encoding.ASCII.GetString(result.Buffer);
        try
        {
            udpDelegate?.DidRecieveUDPMessage(text, result.RemoteEndPoint);
        }
        catch (Exception e)
        {
            // A receiver that fails on one datagram must not end the chain.
            Log.Error("Error in handling udp data: " + e.Message);
        }
    }

    /// <summary>Closes the socket; the pending receive ends the chain.</summary>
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
