using System.Net;
using System.Net.Sockets;

namespace Orvex.Desktop.Tests.views.setup;

/// <summary>
/// The application scene with discovery and set-up, on virtual time, for the views to draw: a session whose
/// connects are only recorded, an in-memory radio and Wi-Fi, and discovery on loopback (it asks 127.255.255.255
/// on the discard port from a socket bound to 127.0.0.1; tests hand it answers directly). Make it on the game
/// thread; its first frames show the discovery screen.
/// </summary>
public sealed class SetupViewFixture : IDisposable
{
    public SetupViewFixture(FakeWifiWrapper? wifi = null)
    {
        Host = new Host();
        Scene = AppScene.Build(Host, new SceneOptions
        {
            TcpChannel = Tcp.Attach,
            UdpChannel = port => new FakeUdpChannel(port),
            Shell = new FakeSystemShell(),
            Full = false,
        });
        Wifi = wifi ?? new FakeWifiWrapper { CurrentSsid = "\"Workshop\"" };
        Setup = SetupScene.AddTo(Scene, new SetupOptions
        {
            Settings = AppSettings.Loopback,
            Ble = Radio,
            Permissions = new FakePermissions(),
            KeepAwake = new FakeKeepAwake(),
            Wifi = Wifi,
            OwnAddresses = new FakeOwnAddresses(IPAddress.Loopback),
            DiscoverySocket = () => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)),
        });
        // The set-up flow's start shows the discovery screen; its search starts 0.2 s later.
        Host.RunFor(0.3);
    }

    public Host Host { get; }
    public AppScene Scene { get; }
    public SetupScene Setup { get; }
    public FakeSimulatorLink Tcp { get; } = new() { ReportsSendWhileClosed = false };
    public FakeBleCentral Radio { get; } = new();
    public FakeWifiWrapper Wifi { get; }

    public NetworkDiscoveryScript Discovery => Setup.Discovery;

    public static IPEndPoint At(string address, int port = 50010) => new(IPAddress.Parse(address), port);

    /// <summary>A simulator's answer, as the receive chain hands it to the main thread.</summary>
    public void Answer(string text, IPEndPoint from) => Discovery.DidRecieveUDPMessage(text, from);

    public void Dispose() => Host.Dispose();
}
