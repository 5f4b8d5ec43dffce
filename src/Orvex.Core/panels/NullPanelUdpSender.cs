namespace Orvex;

/// <summary>A datagram sender that sends nothing, for test scenes.</summary>
public sealed class NullPanelUdpSender : IPanelUdpSender
{
    public void Send(byte[] datagram) { }
    public void Dispose() { }
}
