/*
 * Records each datagram in a list, then passes it on to a real panel socket, so that tests can
 * check how many were handed over and what they held.
 */
using System.Net;

namespace Orvex.Tests.Simulator;

/// <summary>A panel's real UDP socket with its datagrams counted and kept.</summary>
public sealed class CountingPanelSender(IPEndPoint target) : IPanelUdpSender
{
    private readonly PanelUdpSender inner = new(target);
    private readonly List<byte[]> sent = [];

    public IPEndPoint Target => target;

    public int Count
    {
        get { lock (sent) return sent.Count; }
    }

    public IReadOnlyList<byte[]> Sent
    {
        // The copy lets a caller enumerate the result while Send goes on adding.
        get { lock (sent) return sent.ToArray(); }
    }

    public void Send(byte[] datagram)
    {
        lock (sent) sent.Add(datagram);
        inner.Send(datagram);
    }

    public void Dispose() => inner.Dispose();
}
