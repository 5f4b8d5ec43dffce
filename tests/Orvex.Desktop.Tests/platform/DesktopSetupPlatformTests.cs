using System.Net;
using Orvex.Desktop.Platform.Wireless;
using Orvex.Desktop.Tests.views.setup;
using Orvex.Simulator;

namespace Orvex.Desktop.Tests.platform;

/// <summary>
/// The desktop's set-up platform in a scene on virtual time: without Bluetooth LE the user is told to switch it
/// on; in the demo the emulator's peripheral is provisioned over the in-memory radio and the network connection
/// follows. The emulator listens on loopback only, on free ports.
/// </summary>
public sealed class DesktopSetupPlatformTests
{
    internal sealed class Scene : IDisposable
    {
        public Scene(SetupOptions options)
        {
            Host = new Host();
            App = AppScene.Build(Host, new SceneOptions
            {
                TcpChannel = Tcp.Attach,
                UdpChannel = port => new FakeUdpChannel(port),
                Shell = new FakeSystemShell(),
                Full = false,
            });
            Setup = SetupScene.AddTo(App, options with { DiscoverySocket = () => new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) });
            Host.RunFor(0.3);
        }

        public Host Host { get; }
        public AppScene App { get; }
        public SetupScene Setup { get; }
        public FakeSimulatorLink Tcp { get; } = new() { ReportsSendWhileClosed = false };

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(null, "enableble")]
    // Windows and macOS: no radio of the app's own yet, so switching Bluetooth on would not help.
    [InlineData(DesktopSetupPlatform.NoRadioMessage, DesktopSetupPlatform.NoRadioMessage)]
    public void Without_bluetooth_the_set_up_button_says_to_switch_bluetooth_on(string? radioMessage, string shownKey)
    {
        using var log = Log.Capture();
        var options = DesktopSetupPlatform.Create(AppSettings.Loopback, null, null);
        if (radioMessage != null) options = options with { Ble = new UnavailableBleCentral(radioMessage) };
        using var scene = new Scene(options);

        scene.Setup.Discovery.bluetoothButton.Press();
        scene.Host.RunFor(1.5);

        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.True(scene.App.ErrorScreen.IsShown);
        Assert.Equal(("Bluetooth", LocaleDropdown.GetString(shownKey)), (scene.App.ErrorScreen.title.Text, scene.App.ErrorScreen.message.Text));
        Assert.Contains(log.Errors, l => l.Contains(UnavailableBleCentral.ERROR, StringComparison.Ordinal));
    }

    [Fact]
    public void The_demo_provisions_the_emulator_over_the_radio_and_connects_to_it_on_the_network()
    {
        const string password = "demo-pass-123";
        using var log = Log.Capture();
        var time = new ManualTimeProvider();
        var emulator = SimulatorOptions.Ephemeral(DeviceType.ORV2, time);
        emulator.WifiJoinDelay = TimeSpan.FromSeconds(3);
        using var device = new SimulatorDevice(emulator);
        device.Start();
        var options = DesktopSetupPlatform.Create(AppSettings.Default, device, null);
        Assert.Equal(("127.255.255.255", device.UdpPort), (options.Settings!.DiscoveryBroadcastAddress, options.Settings.DiscoveryPort));
        using var scene = new Scene(options);
        var setup = scene.Setup.Setup;

        scene.Setup.Discovery.bluetoothButton.Press();
        scene.Host.RunFor(2);
        var peripheral = Assert.Single(setup.Peripherals);
        Assert.Equal(device.Ble.Address, peripheral.value);

        peripheral.button.Press();
        scene.Host.RunFor(6);
        Assert.Equal(ScreenType.wifi, ScreenManager.Current);
        var wifi = scene.Setup.Wifi;
        Assert.Equal(DesktopSetupPlatform.DemoSsid, wifi.ssid.Text);

        wifi.pw.Text = password;
        wifi.connectButton.Press();
        scene.Host.RunFor(1);
        time.Advance(emulator.WifiJoinDelay);
        Assert.Equal("127.0.0.1", device.Ble.NetworkAddress);
        scene.Host.RunFor(Orvex.Setup.IGNORE_ADDRESSES_AFTER_CREDENTIALS + Orvex.Setup.IP_POLL_INTERVAL + Orvex.Setup.NETWORK_CONNECT_DELAY + 0.5);

        Assert.Equal([("127.0.0.1", 50020)], scene.Tcp.Connects);
        Assert.Equal(DesktopSetupPlatform.DemoSsid, device.Ble.CurrentSsid);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(password, StringComparison.Ordinal));
    }
}
