using System.Net;

namespace Orvex.Tests.setup;

/// <summary>
/// The whole scene with discovery and setup added, on virtual time: in-memory session channels, an in-memory
/// radio and Wi-Fi, granted permissions. Discovery runs for real but on loopback only: it broadcasts to
/// 127.255.255.255 on the port of <see cref="Simulators"/>; plug scans stay within 127.0.0.x.
/// </summary>
public sealed class SetupFixture : IDisposable
{
    public SetupFixture(Prefs? prefs = null, Func<AppSettings, AppSettings>? settings = null, FakePermissions? permissions = null,
        Func<System.Net.Sockets.UdpClient>? discoverySocket = null, IOwnAddresses? ownAddresses = null)
    {
        Session = new SessionFixture(prefs);
        Permissions = permissions ?? new FakePermissions();
        var loopback = AppSettings.Loopback with { DiscoveryPort = Simulators.Port };
        Settings = settings?.Invoke(loopback) ?? loopback;
        Setup = SetupScene.AddTo(Session.Scene, new SetupOptions
        {
            Settings = Settings,
            Ble = Radio,
            Permissions = Permissions,
            KeepAwake = KeepAwake,
            Wifi = Wifi,
            OwnAddresses = ownAddresses ?? new FakeOwnAddresses(IPAddress.Parse("127.0.0.5")),
            DiscoverySocket = discoverySocket,
        });
    }

    public SessionFixture Session { get; }
    public SetupScene Setup { get; }
    public AppSettings Settings { get; }
    public UdpPeer Simulators { get; } = new();
    public FakeBleCentral Radio { get; } = new();
    public FakePermissions Permissions { get; }
    public FakeKeepAwake KeepAwake { get; } = new();
    public FakeWifiWrapper Wifi { get; } = new() { CurrentSsid = "\"Home\"" };

    public Host Host => Session.Host;
    public AppScene Scene => Session.Scene;
    public MemoryLogSink Log => Session.Log;
    public FakeSimulatorLink Tcp => Session.Tcp;
    public FullscreenLoad Loading => Scene.Loading;
    public ErrorScreen Message => Scene.ErrorScreen;

    /// <summary>Runs the first frames: the start-up of the setup flow and its first screen change.</summary>
    public void Start() => Host.RunFor(0.3);

    /// <summary>Completes the network connection that the setup flow started, as the simulator would.</summary>
    public void AcceptConnection(DeviceType model = DeviceType.ORV1)
    {
        Tcp.Accept();
        Tcp.Receive(SessionFixture.CheckIn(model));
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Session.Dispose();
        Simulators.Dispose();
    }
}
