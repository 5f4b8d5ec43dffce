using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// Reads one datagram at a time from a socket into a buffer it owns, so a flood costs no allocation: the
/// bytes stay valid until the next read, and the sender is handed out as the same <see cref="IPEndPoint"/>
/// every time it sends, for the last few senders (the simulator beside a stranger or two); a sender not among
/// them costs one end point. One reader per receiving thread.
/// </summary>
public sealed class DatagramReader
{
    /// <summary>Room for the largest datagram UDP can carry, so none is ever cut and every length is known.</summary>
    public const int MAX_DATAGRAM_BYTES = 65536;

    private readonly Socket socket;
    private readonly byte[] buffer = new byte[MAX_DATAGRAM_BYTES];
    private const int SENDERS = 4;

    private readonly SocketAddress received;
    private readonly SocketAddress[] senderAddresses = new SocketAddress[SENDERS];
    private readonly IPEndPoint?[] senders = new IPEndPoint?[SENDERS];
    private readonly EndPoint template;
    private int nextSender;

    public DatagramReader(Socket socket)
    {
        this.socket = socket;
        received = new SocketAddress(socket.AddressFamily);
        for (var i = 0; i < SENDERS; i++) senderAddresses[i] = new SocketAddress(socket.AddressFamily);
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
        for (var i = 0; i < SENDERS; i++)
        {
            if (senders[i] is { } known && received.Equals(senderAddresses[i])) return known;
        }
        // The oldest entry makes room.
        var slot = nextSender;
        nextSender = (nextSender + 1) % SENDERS;
        var address = senderAddresses[slot];
        received.Buffer.Span[..received.Size].CopyTo(address.Buffer.Span);
        address.Size = received.Size;
        return senders[slot] = (IPEndPoint)template.Create(received);
    }
}
