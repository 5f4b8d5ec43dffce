using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// Reads one datagram at a time from a socket into a buffer it owns, so a flood costs no allocation: the
/// bytes stay valid until the next read, and the sender is handed out as the same <see cref="IPEndPoint"/>
/// for as long as the datagrams come from the same address and port (a new sender costs one end point).
/// One reader per receiving thread.
/// </summary>
public sealed class DatagramReader
{
    /// <summary>Room for the largest datagram UDP can carry, so none is ever cut and every length is known.</summary>
    public const int MAX_DATAGRAM_BYTES = 65536;

    private readonly Socket socket;
    private readonly byte[] buffer = new byte[MAX_DATAGRAM_BYTES];
    private readonly SocketAddress received;
    private readonly SocketAddress lastSender;
    private readonly EndPoint template;
    private IPEndPoint? sender;

    public DatagramReader(Socket socket)
    {
        this.socket = socket;
        received = new SocketAddress(socket.AddressFamily);
        lastSender = new SocketAddress(socket.AddressFamily);
        template = socket.AddressFamily == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
    }

    /// <summary>Blocks until a datagram arrives; its bytes, valid until the next call, and its sender. Socket errors are thrown.</summary>
    public ReadOnlySpan<byte> Read(out IPEndPoint from)
    {
        var length = socket.ReceiveFrom(buffer, SocketFlags.None, received);
        from = Sender();
        return buffer.AsSpan(0, length);
    }

    private IPEndPoint Sender()
    {
        if (sender != null && received.Equals(lastSender)) return sender;
        received.Buffer.Span[..received.Size].CopyTo(lastSender.Buffer.Span);
        lastSender.Size = received.Size;
        sender = (IPEndPoint)template.Create(received);
        return sender;
    }
}
