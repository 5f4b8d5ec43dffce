using System.Net;

namespace Orvex.Tests.panels;

/// <summary>Records the datagrams a panel sends.</summary>
public sealed class RecordingUdpSender(IPEndPoint target) : IPanelUdpSender
{
    public IPEndPoint Target { get; } = target;
    public List<byte[]> Sent { get; } = [];
    public bool Disposed { get; private set; }

    public void Send(byte[] datagram)
    {
        Assert.False(Disposed, "sent on a closed socket");
        Sent.Add(datagram);
    }

    public void Dispose() => Disposed = true;

    public List<string> Texts => Sent.Select(d => System.Text.Encoding.ASCII.GetString(d)).ToList();
}
