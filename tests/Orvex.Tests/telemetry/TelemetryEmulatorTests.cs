/*
 * Runs the telemetry and game-engine panels against a live emulator over loopback sockets. The
 * constructor starts the emulator, builds the scene and waits until the session is connected; each
 * test then adds its panel, points it at the emulator's port and opens the page. Pump.Until runs
 * frames until a result shows or the real-time limit passes, and the captured log explains a
 * failure.
 */
using System.Net;
using System.Net.Sockets;
using Orvex.Simulator;

namespace Orvex.Tests.telemetry;

/// <summary>The telemetry and game-engine panels against the emulator's HTTP files and game-engine endpoint on loopback.</summary>
public sealed class TelemetryEmulatorTests : IDisposable
{
    private readonly Host host;
    private readonly AppScene scene;
    private readonly SimulatorDevice sim;
    /// <summary>
    /// A field initializer runs before the constructor's body, so errors during start-up are
    /// captured too.
    /// </summary>
    private readonly MemoryLogSink log = Log.Capture();

    public TelemetryEmulatorTests()
    {
        sim = new SimulatorDevice(SimulatorOptions.Ephemeral(DeviceType.ORV2));
        sim.Start();
        var prefs = Prefs.InMemory();
        // Stored before the scene is built, so the session listens on a free port and does not
        // compete with tests running alongside.
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        host = new Host(prefs);
        scene = AppScene.Build(host, new SceneOptions { Full = false });
        scene.MainScreen.SetActive(true);
        scene.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, sim.TcpPort, sim.UdpPort, "id", "sim", DeviceStatus.Available), null, null);
        Assert.True(Pump.Until(host, () => scene.Session.State == ConfigState.Connected));
        FullscreenLoad.Hide();
    }

    public void Dispose()
    {
        // The app shuts down before the emulator it talks to, and the log is released last, so it
        // still captures messages from the shutdown.
        host.Quit();
        host.Dispose();
        sim.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_recording_of_the_emulator_is_listed_downloaded_and_plotted()
    {
        var manager = TelemetryScene.AddTo(scene);
        // Set before the page opens, because opening it starts the request for the list.
        manager.httpPort = sim.TelemetryHttpPort;
        scene.Navigation.OpenPage(TelemetryScene.PAGE);
        Assert.True(Pump.Until(host, () => manager.telemetries.Count > 0), "no list: " + string.Join(" | ", log.Errors));
        manager.telemetries[0].viewButton.Press();
        // Not being busy is not enough, as that also holds after a failed download; a plotted
        // series must exist as well.
        Assert.True(Pump.Until(host, () => !manager.Busy && manager.chart.Series.Count > 0, 10), "no plot: " + string.Join(" | ", log.Errors));
        Assert.All(manager.chart.Series, s => Assert.True(s.Xs.Length > 10));
        Assert.NotNull(sim.ViewedRecording);
    }

    [Fact]
    public void The_emulators_plug_ins_show_as_picture_tiles_and_a_tap_launches_one()
    {
        var manager = GameEngineScene.AddTo(scene, () => "127.0.0.1");
        manager.TCP_PORT = sim.GameEnginePort;
        scene.Navigation.OpenPage(GameEngineScene.PAGE);
        // At least three tiles are needed because index 2 is pressed below; the emulator must then
        // report the same index.
        Assert.True(Pump.Until(host, () => manager.tiles.Count >= 3), "no tiles: " + string.Join(" | ", log.Errors));
        Assert.All(manager.tiles, t => Assert.NotNull(t.picture.PictureBytes));
        manager.tiles[2].button.Press();
        Assert.True(Pump.Until(host, () => sim.LaunchedPlugin == 2), "launched " + sim.LaunchedPlugin);
    }
}
