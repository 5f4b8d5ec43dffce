/*
 * Wraps a UDP channel in both directions. Outgoing calls go on to the inner channel, with sends
 * counted on the way; incoming messages pass through this object, which registers itself as the
 * inner channel's delegate. Both counters use Interlocked, so another thread can poll them.
 */
using System.Net;

namespace Orvex.Tests.Simulator;

/// <summary>The app's real UDP channel with its datagrams counted; a received one counts once the session has handled it.</summary>
public sealed class CountingUdpChannel(IOrvUdpChannel inner) : IOrvUdpChannel, OrvUDPClientDelegate
{
    private OrvUDPClientDelegate? target;
    private long sent, received;

    public long Sent => Interlocked.Read(ref sent);
    public long Received => Interlocked.Read(ref received);

    public OrvUDPClientDelegate? Delegate
    {
        get => target;
        set
        {
            target = value;
            // A null delegate detaches the inner channel too, instead of leaving it to call a
            // wrapper without a target.
            inner.Delegate = value == null ? null : this;
        }
    }

    public bool StartListening() => inner.StartListening();

    public void StopListening() => inner.StopListening();

    public void SetRemoteEndPoint(IPAddress ipAddress, int port) => inner.SetRemoteEndPoint(ipAddress, port);

    public void Send(byte[] data)
    {
        Interlocked.Increment(ref sent);
        inner.Send(data);
    }

    public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint)
    {
        target?.DidRecieveUDPMessage(message, remoteEndPoint);
        Interlocked.Increment(ref received);
    }
}
