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

    /// <summary>A loopback TCP port where nothing listens: a connection to it is refused.</summary>
    public static int Tcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
