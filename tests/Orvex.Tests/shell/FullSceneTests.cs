/*
 * Builds the application scene around one fake TCP link and checks two journeys: an idle start,
 * and a connection followed by a visit to each page. The constructor assembles the scene; the
 * tests then advance the virtual clock through the host, play the simulator on the link, and read
 * the screen, the session and the captured log. xUnit creates a new instance per test, so neither
 * journey sees the other's state.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.shell;

/// <summary>The application's whole scene on virtual time, with in-memory channels and a loopback-only discovery socket.</summary>
public sealed class FullSceneTests : IDisposable
{
    private readonly Host host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so errors logged while the scene is
    /// being built are captured too.
    /// </summary>
    private readonly MemoryLogSink log = Log.Capture();
    private readonly FakeSimulatorLink tcp = new();
    private readonly AppScene scene;

    public FullSceneTests()
    {
        scene = AppScene.Build(host, new SceneOptions
        {
            TcpChannel = _ => tcp,
            UdpChannel = port => new FakeUdpChannel(port),
            Shell = new FakeSystemShell(),
            Setup = new SetupOptions
            {
                Settings = AppSettings.Loopback,
                DiscoverySocket = () => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)),
                Wifi = new FakeWifiWrapper(),
            },
        });
    }

    public void Dispose()
    {
        host.Quit();
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Starts_on_the_discovery_screen_with_every_page_in_place_and_no_error()
    {
        host.RunFor(3);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        // The desktop has no push-messaging client: that one error is expected.
        var unexpected = log.Errors.Where(e => !e.StartsWith("Could not resolve all push-messaging dependencies", StringComparison.Ordinal)).ToList();
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
        var pages = scene.Pages.Children.Select(p => p.Name).ToHashSet();
        // Superset takes the required names first; further pages in the container do not fail the
        // test.
        Assert.Superset(new HashSet<string> { "ControlSettingsManager", "LEDScript", "SelfTest", "SmartplugWindow", "DemoPage" }, pages);
        Assert.NotNull(scene.Session.udpParser);
        Assert.NotNull(scene.Session.telemetryMgr);
    }

    [Fact]
    public void Connecting_opens_the_main_screen_and_every_page_opens_against_the_session()
    {
        host.RunFor(1);
        scene.Setup!.Setup.ipAddressField.Text = "127.0.0.1";
        scene.Setup.Setup.ConnectToSimulator(null);
        tcp.Accept();
        tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        host.RunFor(1);
        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.Contains("F6", tcp.SentHex);
        // ToArray fixes the list of pages before any is opened, so a change to the container
        // cannot break the loop.
        foreach (var page in scene.Pages.Children.ToArray())
        {
            scene.Navigation.OpenPage(page.Name);
            host.RunFor(0.5);
            // Repeating the check-in keeps the link answered however many half-second visits the
            // loop makes.
            tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        }
        scene.Navigation.ClosePages();
        host.RunFor(1);
        Assert.Equal(ConfigState.Connected, scene.Session.State);
        Assert.DoesNotContain(log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }
}
