using System.Net;

namespace Orvex;

/// <summary>
/// Opens one panel alone, over a pretend simulator, with plausible values in every control: the test scenes of
/// <c>--scene NAME</c> and the screenshots. Nothing touches the network. Main thread only.
/// </summary>
public static class PanelSamples
{
    /// <summary>The model a panel is shown for (its entry's sample model; the first model for any other component).</summary>
    public static DeviceType ModelFor(Type panel) => PanelRegistry.Of(panel)?.SampleModel ?? DeviceType.ORV1;

    public static T SetUp<T>(Host host) where T : Component => SetUp<T>(host, ModelFor(typeof(T)));

    /// <summary>The scene of one registered panel, set up as <see cref="SetUp{T}(Host)"/> does.</summary>
    public static Component SetUp(PanelEntry entry, Host host) => SetUp(host, entry.Type, entry.SampleModel);

    /// <summary>Builds the application scene on <paramref name="host"/>, connects a <paramref name="model"/> sample simulator and opens the page of <typeparamref name="T"/> alone.</summary>
    public static T SetUp<T>(Host host, DeviceType model) where T : Component => (T)SetUp(host, typeof(T), model);

    private static Component SetUp(Host host, Type type, DeviceType model)
    {
        var channel = SampleLinks.Panel(model, PanelRegistry.Of(type)?.SampleRunState ?? "disabled");
        var scene = AppScene.Build(host, new SceneOptions
        {
            TcpChannel = channel.Attach,
            UdpChannel = channel.Udp,
            Shell = new FakeSystemShell(),
            Full = false,
        });
        var panels = PanelsScene.AddTo(scene, new PanelOptions { DatagramSender = _ => new NullPanelUdpSender() });
        Connect(scene, channel);
        scene.MainScreen.SetActive(true);
        var panel = panels.Get(type);
        panel.SceneObject.SetActive(true);
        if (panel is ISamplePanel sample) sample.FillSample();
        return panel;
    }

    /// <summary>Connects the session to the channel's pretend simulator and completes its check-in.</summary>
    public static void Connect(AppScene scene, FakeSimulatorLink channel)
    {
        var device = new ZavOvudad(IPAddress.Loopback, 50020, 50010, "sample", "Sample simulator", DeviceStatus.Available);
        scene.Session.ConnectToDevice(device, null, null);
        channel.Accept();
        // The answers go through the action bus; one frame delivers the check-in.
        scene.Host.RunFrames(1);
        if (channel.Model == DeviceType.ORV2)
        {
            channel.Answer(SampleLinks.StateAnswer());
            scene.Host.RunFrames(1);
        }
        scene.Heartbeat.TRACKER_ONLINE = true;
        FullscreenLoad.Hide();
    }
}
