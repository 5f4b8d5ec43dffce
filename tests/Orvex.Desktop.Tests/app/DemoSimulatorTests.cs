using System.Net;
using System.Net.Sockets;
using Orvex.Desktop.Scenes;
using Orvex.Tests;

namespace Orvex.Desktop.Tests.app;

/// <summary>The demo's emulator on loopback: its ports, and the application finding and reaching it.</summary>
public sealed class DemoSimulatorTests
{
    [Fact]
    public void With_the_usual_port_taken_the_demo_takes_free_ones_and_says_where()
    {
        using var log = Log.Capture();
        using var holder = Hold(DemoPorts.Tcp);

        var demo = DemoSimulator.Start();
        try
        {
            Assert.NotNull(demo);
            Assert.NotEqual(DemoPorts.Tcp, demo.TcpPort);
            Assert.Equal(DemoSimulator.Name, demo.Settings.Name);
            Assert.Contains(log.Infos, i => i.StartsWith("Demo simulator listens on ") && i.Contains("TCP 127.0.0.1:" + demo.TcpPort));
        }
        finally
        {
            demo?.Stop();
        }
    }

    [Fact]
    public void The_application_offers_the_demo_and_connects_to_it_by_address_on_the_ports_it_got()
    {
        using var host = new Host(Prefs.InMemory());
        host.Prefs.SetString(LayoutSelector.LAYOUT_KEY, "windows");
        using var holder = Hold(DemoPorts.Tcp);
        using var app = new DesktopApp(host, SceneApp.Options with { Demo = true }, new WindowRequests(),
            SceneApp.Parts(null, null) with { Setup = null, Settings = SceneApp.Settings });
        var demo = app.Demo!;
        var settings = host.Single<AppSettings>()!;
        Assert.Equal((demo.TcpPort, demo.UdpPort, "127.255.255.255", demo.UdpPort),
            (settings.SimulatorTcpPort, settings.SimulatorUdpPort, settings.DiscoveryBroadcastAddress, settings.DiscoveryPort));

        host.RunFrames(2);
        var setup = app.Scene.Setup!.Setup;
        Assert.Equal("127.0.0.1", setup.ipAddressField.Text);

        setup.connectButton.Press();
        Assert.True(Pump.Until(host, () => app.Scene.Session.systemInfoText.Text.Contains(DemoSimulator.Name), 10),
            "the demo did not answer: state " + app.Scene.Session.State);
        Assert.True(Pump.Until(host, () => ScreenManager.Current == ScreenType.main, 2));

        app.Dispose();
        Assert.False(demo.IsRunning);
    }

    /// <summary>Holds a loopback port for the test; when someone else holds it already, the port is taken all the same.</summary>
    private static IDisposable Hold(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
        }
        return new Releaser(listener);
    }

    private sealed class Releaser(TcpListener listener) : IDisposable
    {
        public void Dispose() => listener.Stop();
    }

    private static class DemoPorts
    {
        public const int Tcp = 50020;
    }
}
