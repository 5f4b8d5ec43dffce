using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// The addresses of the network adapters that are up, those with a gateway first, then whatever the host name
/// resolves to. Loopback is left out: on many Linux machines the host name resolves to 127.0.1.1, which would
/// make the plug scan probe the machine itself instead of its network.
/// </summary>
public sealed class SystemOwnAddresses : IOwnAddresses
{
    public IReadOnlyList<IPAddress> GetAddresses()
    {
        var found = new List<(IPAddress Address, bool Gateway)>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                var properties = nic.GetIPProperties();
                var gateway = properties.GatewayAddresses.Any(g => !g.Address.Equals(IPAddress.Any) && !g.Address.Equals(IPAddress.IPv6Any));
                foreach (var unicast in properties.UnicastAddresses)
                    if (!IPAddress.IsLoopback(unicast.Address)) found.Add((unicast.Address, gateway));
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            Log.Error("Could not list the network adapters: " + e.Message);
        }
        var result = found.OrderByDescending(f => f.Gateway).Select(f => f.Address).ToList();
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (!IPAddress.IsLoopback(a) && !result.Contains(a)) result.Add(a);
        }
        catch (SocketException e)
        {
            Log.Error("Could not resolve the own host name: " + e.Message);
        }
        return result;
    }
}
