using System.Net;
using System.Net.Sockets;
using Orvex.Simulator;

namespace Orvex.Tests.panels;

/// <summary>Panels over the real channels against the emulator: what a panel changes ends up in the device's settings.</summary>
public sealed class PanelEmulatorTests : IDisposable
{
    private readonly Host host;
    private readonly AppScene scene;
    private readonly Panels panels;
    private readonly MemoryLogSink log = Log.Capture();
    private SimulatorDevice? sim;

    public PanelEmulatorTests()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        host = new Host(prefs);
        scene = AppScene.Build(host, new SceneOptions { Full = false });
        panels = PanelsScene.AddTo(scene, new PanelOptions { DatagramSender = _ => new NullPanelUdpSender() });
        scene.MainScreen.SetActive(true);
    }

    public void Dispose()
    {
        host.Quit();
        host.Dispose();
        sim?.Dispose();
        log.Dispose();
    }

    private void Connect(DeviceType model)
    {
        var o = SimulatorOptions.Ephemeral(model);
        o.TelemetryHttpPort = SimulatorOptions.Off;
        o.DiagnosticHttpPort = SimulatorOptions.Off;
        o.GameEnginePort = SimulatorOptions.Off;
        sim = new SimulatorDevice(o);
        sim.Start();
        scene.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, sim.TcpPort, sim.UdpPort, "id", "sim", DeviceStatus.Available), null, null);
        Assert.True(Pump.Until(host, () => scene.Session.State == ConfigState.Connected && scene.Session.startStopButton.Label == "START"));
        scene.Session.GetSimulatorParameters();
    }

    private T Open<T>() where T : Component
    {
        var panel = panels.Get<T>();
        panel.SceneObject.SetActive(true);
        Pump.Until(host, () => false, 0.3); // its request and the answer
        return panel;
    }

    [Theory]
    [InlineData(DeviceType.ORV1)]
    [InlineData(DeviceType.ORV2)]
    public void Parking_rocking_and_the_limits_reach_the_simulator(DeviceType model)
    {
        Connect(model);
        var park = Open<ParkWindow>();
        park.yaw.Value = 45;
        park.enabledToggle.IsOn = true;
        park.time.Value = Array.IndexOf(ParkWindow.TIMES, "2s");
        park.saveButton.Press();
        Assert.True(Pump.Until(host, () => sim!.Settings.ParkYaw == 45 && sim.Settings.ParkTimeMs == 2000), "parking " + sim!.Settings.ParkYaw + " " + sim.Settings.ParkTimeMs);

        var rocking = Open<RockingWindow>();
        rocking.ampSlider.Value = 12;
        Assert.True(Pump.Until(host, () => sim.Settings.RockingAmplitude == 12));

        scene.Session.rollLimitSlider.Value = 11;
        Assert.True(Pump.Until(host, () => sim.Settings.RollLimit == 11));
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("UNRECOGNIZED", StringComparison.Ordinal) || e.StartsWith("INCOMPLETE", StringComparison.Ordinal));
    }

    [Fact]
    public void Intervals_of_the_second_model_reach_it()
    {
        Connect(DeviceType.ORV2);
        var intervals = Open<IntervalControl>();
        intervals.udpSlider.Value = 6;
        Assert.True(Pump.Until(host, () => sim!.Settings.UdpInterval == 6), "udp interval " + sim!.Settings.UdpInterval);
    }

    [Fact]
    public void Drift_correction_of_the_first_model_reaches_it()
    {
        Connect(DeviceType.ORV1);
        var drift = Open<DriftWindow>();
        drift.onSwitch.IsOn = true;
        drift.historySize.Text = "17";
        drift.accuSize.Text = "6";
        drift.strictness.Text = "2";
        drift.sendButton.Press();
        Assert.True(Pump.Until(host, () => sim!.Settings.DriftHistorySize == 17), "drift history " + sim!.Settings.DriftHistorySize);
    }
}
