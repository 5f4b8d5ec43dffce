using System.Globalization;
using System.Net;

namespace Orvex.Tests.extras;

/// <summary>
/// The application scene with the motion parts, the feature panels and the extras, on virtual time with the
/// in-memory channels; the test plays the simulator (<see cref="Simulator"/> answers setting requests). The
/// heartbeat time-out is off unless a test asks for it, so virtual time may run without check-in answers.
/// Snapshots go to a temporary folder that is removed afterwards.
/// </summary>
public sealed class ExtrasFixture : IDisposable
{
    public static readonly IPEndPoint SimulatorEndPoint = new(IPAddress.Loopback, 50010);

    public ExtrasFixture(float heartbeatTimeout = 0, Prefs? prefs = null)
    {
        F = new SessionFixture(prefs);
        F.Host.Prefs.SetFloat(HeartbeatManager.TIMEOUT_KEY, heartbeatTimeout);
        Folder = Path.Combine(Path.GetTempPath(), "orvex-extras-" + Guid.NewGuid().ToString("N"));
        Motion = MotionScene.AddTo(F.Scene);
        Panels = PanelsScene.AddTo(F.Scene, new PanelOptions { DatagramSender = _ => new NullPanelUdpSender() });
        Extras = ExtrasScene.AddTo(F.Scene, new ExtrasOptions
        {
            SnapshotFolder = Folder,
            ExportFolder = Folder,
            Now = () => Now,
        });
        Simulator = new SettingsSimulator(F);
        F.Scene.MainScreen.SetActive(true);
        F.Host.RunFrames(1);
    }

    public SessionFixture F { get; }
    public MotionScene Motion { get; }
    public Panels Panels { get; }
    public Extras Extras { get; }
    public SettingsSimulator Simulator { get; }
    public string Folder { get; }
    public DateTimeOffset Now { get; set; } = new(2025, 3, 14, 15, 9, 26, TimeSpan.Zero);

    public Host Host => F.Host;
    public ConfigManager Session => F.Session;
    public FakeSimulatorLink Tcp => F.Tcp;
    public MemoryLogSink Log => F.Log;

    /// <summary>Connects and lets the first frames pass; the simulator double answers from now on.</summary>
    public void Connect(DeviceType model = DeviceType.ORV2, int version = 45, string name = "OrvexSimulator")
    {
        Simulator.Model = model;
        if (name == "OrvexSimulator") F.Connect(model, version);
        else
        {
            Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, 50020, 50010, "id", name, DeviceStatus.Available), null, null);
            Tcp.Accept();
            Tcp.Receive(SessionFixture.CheckIn(model, version: version));
            Host.RunFrames(1);
        }
        FullscreenLoad.Hide();
        Run(0.5);
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, letting the simulator double answer after each.</summary>
    public void Run(double seconds)
    {
        var end = Host.Clock.Time + seconds - 1e-9;
        while (Host.Clock.Time < end)
        {
            Host.RunFrames(1);
            Simulator.Answer();
        }
    }

    private static readonly byte[] Background =
        [CommandIds.CHECK_IN_APP, CommandIds.GET_TEMPS, CommandIds.GET_WIFI_STRENGTH, CommandIds.SAVE_SETTINGS, CommandIds.SYSTEM_INFO, CommandIds.GET_SIM_STATE];

    /// <summary>Hex of what was sent, without the session's own background traffic (check-ins, temperatures, Wi-Fi, saves, system state).</summary>
    public List<string> Sent => Tcp.Sent.Where(m => !Background.Contains(m[0])).Select(m => Hex.Of(m)).ToList();

    /// <summary>A second-model feedback datagram with the given angles (degrees).</summary>
    public static string Datagram(float yaw, float pitch, float roll, float gameYaw, float gamePitch, float gameRoll) =>
        string.Create(CultureInfo.InvariantCulture,
            $"SY[{yaw}]SP[{pitch}]SR[{roll}]GY[{gameYaw}]GP[{gamePitch}]GR[{gameRoll}]S1[1,2,3]S2[4,5,6]S3[udpfq:50]");

    /// <summary>A datagram as the UDP channel hands it to the session.</summary>
    public void Feedback(string text, IPEndPoint? from = null) => Session.DidRecieveUDPMessage(text, from ?? SimulatorEndPoint);

    public void Dispose()
    {
        F.Dispose();
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
