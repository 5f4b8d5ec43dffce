using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests;

/// <summary>Ports nothing listens on right now, for the app's or an emulator's sockets in loopback tests.</summary>
public static class FreePorts
{
    public static int Udp()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
