using System.Net.Sockets;

namespace Orvex;

/// <summary>The platform pieces first-time setup and discovery use; anything left out gets the desktop's default.</summary>
public sealed record SetupOptions
{
    /// <summary>Network settings; without them the host's registered ones, else the defaults.</summary>
    public AppSettings? Settings { get; init; }

    /// <summary>The radio; a component (such as <c>FakeBleCentral</c>) is put into the scene too. Default: none available.</summary>
    public IBleCentral? Ble { get; init; }

    /// <summary>Default: everything granted.</summary>
    public IPermissions? Permissions { get; init; }

    public IKeepAwake? KeepAwake { get; init; }

    /// <summary>Default: no Wi-Fi information (the "unable to get" path).</summary>
    public IWifiWrapper? Wifi { get; init; }

    /// <summary>Default: the machine's adapters.</summary>
    public IOwnAddresses? OwnAddresses { get; init; }

    /// <summary>Makes the discovery socket; default: a UDP socket on any address and a free port.</summary>
    public Func<UdpClient>? DiscoverySocket { get; init; }
}
