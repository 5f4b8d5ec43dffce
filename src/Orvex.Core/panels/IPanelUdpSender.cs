namespace Orvex;

/// <summary>
/// A UDP socket that sends datagrams to one fixed address (the connected simulator). Panels get one from their
/// factory when they start sending and dispose of it when they stop; tests put a recorder in its place.
/// Failures are logged, never thrown. Main thread only.
/// </summary>
public interface IPanelUdpSender : IDisposable
{
    void Send(byte[] datagram);
}
