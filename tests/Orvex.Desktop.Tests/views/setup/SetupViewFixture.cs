using System.Net;
using System.Net.Sockets;

namespace Orvex.Desktop.Tests.Views.SetupScreens;

/// <summary>A command channel that connects nowhere and remembers where it was asked to connect.</summary>
public sealed class RecordingTcpChannel : IOrvTcpChannel
{
    public OrvTCPClientDelegate? Delegate { get; set; }
    public OrvTCPClientConnectFailures? ConnectFailures { get; set; }
    public bool Connected => false;

    public List<(string Address, int Port)> Connects { get; } = [];

    public IOrvTcpChannel Attach(ActionBus bus) => this;

    public void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError) => Connects.Add((ip, port));

    public void StopConnecting() { }
    public void BeginRead() { }
    public void BeginSend(byte[] data) { }
    public void CloseConnection() { }
}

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
            UdpChannel = _ => new SampleUdpChannel(),
            Shell = new FakeSystemShell(),
            Full = false,
        });
        Wifi = wifi ?? new FakeWifiWrapper { CurrentSsid = "\"Workshop\"" };
        Setup = SetupScene.AddTo(Scene, new SetupOptions
        {
            Settings = new AppSettings
            {
                DiscoveryBroadcastAddress = "127.255.255.255",
                DiscoveryPort = 9,
                PlugSubnet = "127.0.0.",
                PlugProbePort = 9,
                HelpHost = "http://127.0.0.1:9",
            },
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
    public RecordingTcpChannel Tcp { get; } = new();
    public FakeBleCentral Radio { get; } = new();
    public FakeWifiWrapper Wifi { get; }

    public NetworkDiscoveryScript Discovery => Setup.Discovery;

    public static IPEndPoint At(string address, int port = 50010) => new(IPAddress.Parse(address), port);

    /// <summary>A simulator's answer, as the receive chain hands it to the main thread.</summary>
    public void Answer(string text, IPEndPoint from) => Discovery.DidRecieveUDPMessage(text, from);

    public void Dispose() => Host.Dispose();
}
