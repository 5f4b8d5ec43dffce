using System.Net;

namespace Orvex;

/// <summary>How a game sets up its <see cref="OrvController"/>.</summary>
public sealed class OrvControllerOptions
{
    /// <summary>Sent with the check-in; the simulator shows it to others as the game that holds it.</summary>
    public string GameName { get; set; } = "Game";

    /// <summary>Local UDP port; 0 picks a free one (the bound port is what the check-in announces).</summary>
    public int UdpClientPort { get; set; }

    /// <summary>Where discovery broadcasts go; the limited broadcast address unless a subnet's (or loopback's) is given.</summary>
    public IPAddress BroadcastAddress { get; set; } = IPAddress.Broadcast;

    /// <summary>Remember the last simulator and connect to it again at creation, unless the preferences say otherwise.</summary>
    public bool ShouldRememberDevice { get; set; }

    /// <summary>Where settings and the last simulator are kept; in memory when not given.</summary>
    public Prefs? Prefs { get; set; }

    /// <summary>Seconds between two fixed steps: the position datagram rate and the step of the motion formulas.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;

    /// <summary>Makes the command channel; the real TCP channel unless a test gives another.</summary>
    public Func<ActionBus, IOrvTcpChannel>? TcpChannel { get; set; }

    /// <summary>Makes the UDP channel on a port; the real one unless a test gives another.</summary>
    public Func<int, IControllerUdpChannel>? UdpChannel { get; set; }
}
