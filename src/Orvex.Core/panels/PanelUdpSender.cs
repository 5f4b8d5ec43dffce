using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>The real <see cref="IPanelUdpSender"/>: one UDP socket for one target address.</summary>
public sealed class PanelUdpSender : IPanelUdpSender
{
    private readonly UdpClient? client;

    public PanelUdpSender(IPEndPoint target)
    {
        Target = target;
        try
        {
            client = new UdpClient(target.AddressFamily);
        }
        catch (Exception e)
        {
            Log.Error("Cannot open a UDP socket towards " + target + ": " + e.Message);
        }
    }

    public IPEndPoint Target { get; }

    public void Send(byte[] datagram)
    {
        if (client == null) return;
        try
        {
            client.Send(datagram, datagram.Length, Target);
        }
        catch (Exception e)
        {
            Log.Error("Cannot send a datagram to " + Target + ": " + e.Message);
        }
    }

    public void Dispose() => client?.Dispose();

    /// <summary>The factory panels use unless the scene gives another.</summary>
    public static IPanelUdpSender Open(IPEndPoint target) => new PanelUdpSender(target);
}
