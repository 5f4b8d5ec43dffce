using System.Net;
using System.Net.Sockets;

namespace Orvex.Desktop.Scenes;

/// <summary>
/// The application built for a scene of <c>--scene</c>: every component as the window has it, over a
/// <see cref="SampleSimulator"/> instead of the network, with a layout already chosen and, when asked, connected
/// and showing the main screen. Whatever still uses the network stays on loopback: discovery asks loopback only,
/// the maker's servers are a closed local port, the panels' datagrams go nowhere. The host is run on virtual time
/// until the scene stands, so the first frame drawn shows values.
/// </summary>
public static class SceneApp
{
    /// <summary>A local port nothing listens on: fetches from the maker's servers fail at once instead of leaving the machine.</summary>
    public const string NoServer = "http://127.0.0.1:9";

    public static readonly IPAddress SampleAddress = IPAddress.Loopback;

    public static readonly AppSettings Settings = AppSettings.Default with
    {
        DiscoveryBroadcastAddress = Platform.Wireless.DesktopSetupPlatform.DemoBroadcastAddress,
        HelpHost = NoServer,
        ParameterServer = NoServer,
        UpdateServer = NoServer,
        NewsServer = NoServer,
        PlugSubnet = "127.0.0.",
    };

    public static DesktopApp Create(Host host, bool connect, bool chooseLayout = true, DeviceType model = DeviceType.ORV2)
    {
        if (chooseLayout) host.Prefs.SetString(LayoutSelector.LAYOUT_KEY, LayoutSelector.WINDOWS);
        if (connect)
        {
            host.Prefs.SetString(Setup.IP_ADDRESS_KEY, SampleAddress.ToString());
            host.Prefs.SetInt(Setup.AUTO_CONNECT_KEY, 1);
        }
        var simulator = new SampleSimulator(model);
        var options = new AppOptions { ConfigDir = Path.Combine(Path.GetTempPath(), "orvex-scene"), LogFile = "" };
        var app = new DesktopApp(host, options, new WindowRequests(), new DesktopParts
        {
            TcpChannel = simulator.Attach,
            UdpChannel = simulator.Udp,
            InputHeld = () => false,
            Shell = new FakeSystemShell(),
            Settings = Settings,
            Setup = new SetupOptions
            {
                OwnAddresses = new FakeOwnAddresses(SampleAddress),
                DiscoverySocket = () => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)),
            },
            Panels = new PanelOptions { DatagramSender = _ => new NullPanelUdpSender(), ParameterServer = NoServer },
        });
        host.SetService(simulator);
        // Connecting, the check-in, the screen change and the answers to every request take a few frames.
        host.RunFor(connect ? 1.5 : 0.5);
        return app;
    }
}
