using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// Sends single UDP datagrams to any end point from a socket of its own (the demo panel's and the pose
/// streamer's). A failure is thrown to the caller, which decides whether it matters. Tests capture the datagrams.
/// </summary>
public interface IDatagramSender
{
    void Send(IPEndPoint endpoint, byte[] datagram);
}

/// <summary>
/// The real sender: an unbound socket (the system picks the local port on the first send); sends never block.
/// </summary>
public sealed class UdpDatagramSender : IDatagramSender, IDisposable
{
    private Socket? socket;

    public void Send(IPEndPoint endpoint, byte[] datagram)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (socket == null || socket.AddressFamily != endpoint.AddressFamily)
        {
            socket?.Dispose();
            socket = new Socket(endpoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        }
        socket.SendTo(datagram, endpoint);
    }

    public void Dispose()
    {
        socket?.Dispose();
        socket = null;
    }
}
