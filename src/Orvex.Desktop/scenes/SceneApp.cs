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
    public const string NoServer = LoopbackSettings.NoServer;

    public static readonly IPAddress SampleAddress = IPAddress.Loopback;

    /// <summary>Loopback, but discovery and the plug probe keep their usual ports: an emulator on this machine is found.</summary>
    public static readonly AppSettings Settings = AppSettings.Loopback with
    {
        DiscoveryPort = AppSettings.Default.DiscoveryPort,
        PlugProbePort = AppSettings.Default.PlugProbePort,
    };

    /// <param name="adjust">Changes the parts before the application is built (tests: the input, the shell).</param>
    public static DesktopApp Create(Host host, bool connect, bool chooseLayout = true, DeviceType model = DeviceType.ORV2,
        Func<DesktopParts, DesktopParts>? adjust = null)
    {
        if (chooseLayout) host.Prefs.SetString(LayoutSelector.LAYOUT_KEY, LayoutSelector.WINDOWS);
        if (connect)
        {
            host.Prefs.SetString(Setup.IP_ADDRESS_KEY, SampleAddress.ToString());
            host.Prefs.SetInt(Setup.AUTO_CONNECT_KEY, 1);
        }
        var simulator = new SampleSimulator(model);
        var parts = Parts(simulator.Attach, simulator.Udp);
        var app = new DesktopApp(host, Options, new WindowRequests(), adjust?.Invoke(parts) ?? parts);
        host.SetService(simulator);
        // Connecting, the check-in, the screen change and the answers to every request take a few frames.
        host.RunFor(connect ? 1.5 : 0.5);
        return app;
    }

    /// <summary>A configuration folder that is never read: the parts bring their own settings.</summary>
    public static AppOptions Options { get; } = new() { ConfigDir = Path.Combine(Path.GetTempPath(), "orvex-scene"), LogFile = "" };

    /// <summary>The parts of an application that stays on loopback and touches no platform: the given channels, a recording shell, no input.</summary>
    public static DesktopParts Parts(Func<ActionBus, IOrvTcpChannel>? tcp, Func<int, IOrvUdpChannel>? udp) => new()
    {
        TcpChannel = tcp,
        UdpChannel = udp,
        InputHeld = () => false,
        Shell = new FakeSystemShell(),
        Settings = Settings,
        Setup = new SetupOptions
        {
            OwnAddresses = new FakeOwnAddresses(SampleAddress),
            DiscoverySocket = () => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)),
            Permissions = new FakePermissions(),
        },
        Panels = new PanelOptions { DatagramSender = _ => new NullPanelUdpSender(), ParameterServer = NoServer },
    };
}
