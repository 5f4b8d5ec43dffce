using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// The session's UDP listening port: the position channel is opened there, and a port another program holds is
/// reported to the user with a free port offered in its place, since the session would otherwise run with no
/// position feedback and no word why.
/// </summary>
public sealed partial class ConfigManager
{
    public const int MIN_UDP_LISTENING_PORT = 1025;
    public const int MAX_UDP_LISTENING_PORT = 65534;

    /// <summary>
    /// Whether a taken port is replaced by a free one without asking, and not stored (the demo: its emulator learns
    /// the port from the check-in, and the user's own setting stays as it was).
    /// </summary>
    public bool takeFreeUdpPortWhenTaken;

    /// <summary>Finds a port that no socket holds now; 0 when there is none. The system's choice unless a test gives one.</summary>
    public Func<int> freeUdpPortFinder = FindFreeUdpPort;

    /// <summary>The last port the position channel could not bind; 0 while it listens.</summary>
    public int TakenUdpPort { get; private set; }

    /// <summary>Moves the position channel to <paramref name="port"/>; when the port is taken, tells the user (or, in the demo, moves on).</summary>
    private void ListenOnUdpPort(int port)
    {
        if (OpenUdpChannel(port))
        {
            TakenUdpPort = 0;
            return;
        }
        TakenUdpPort = port;
        var free = freeUdpPortFinder();
        Log.Error("UDP port " + port + " is taken; position feedback cannot arrive" + (free == 0 ? "" : "; port " + free + " is free"));
        if (free != 0 && takeFreeUdpPortWhenTaken && OpenUdpChannel(free))
        {
            Host.Single<ErrorScreen>()?.ShowWarning(LocaleDropdown.GetString("udpporttitle"), PortText("udpporttakenmoved", port, free));
            return;
        }
        if (free == 0)
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("udpporttitle"), PortText("udpporttakennone", port, 0));
        else
            DialogScript.Instance?.Show(PortText("udpporttaken", port, free), _ => UseUdpPort(free), null, false);
    }

    private bool OpenUdpChannel(int port)
    {
        udpClient?.StopListening();
        udpListeningPort = port;
        udpClient = udpChannelFactory(port);
        udpClient.Delegate = this;
        return udpClient.StartListening();
    }

    /// <summary>The offered port, taken as if typed into the port field: it is checked, opened and stored.</summary>
    private void UseUdpPort(int port)
    {
        udpPortInput.SetTextWithoutNotify(port.ToString(CultureInfo.InvariantCulture));
        SetUdpListeningPort(udpPortInput);
    }

    private static string PortText(string key, int taken, int free) =>
        string.Format(CultureInfo.InvariantCulture, LocaleDropdown.GetString(key), taken, free);

    /// <summary>A port the system hands out as free at this moment, within the range the port field accepts; 0 when none was.</summary>
    public static int FindFreeUdpPort()
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
                var port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
                if (port is >= MIN_UDP_LISTENING_PORT and <= MAX_UDP_LISTENING_PORT) return port;
            }
            catch (SocketException e)
            {
                Log.Error("No free UDP port found: " + e.Message);
                return 0;
            }
        }
        return 0;
    }
}
