namespace Orvex.Tests.panels;

/// <summary>
/// The application scene with the feature panels, connected to a simulator the test plays, on virtual time.
/// Heartbeat answers keep the session up while time runs; the background traffic of the session (check-ins,
/// temperature and Wi-Fi requests, saves) is left out of <see cref="Sent"/>.
/// </summary>
public sealed class PanelFixture : IDisposable
{
    private static readonly byte[] Background =
        [CommandIds.CHECK_IN_APP, CommandIds.GET_TEMPS, CommandIds.GET_WIFI_STRENGTH, CommandIds.SAVE_SETTINGS, CommandIds.SYSTEM_INFO];

    public PanelFixture(DeviceType? model = DeviceType.ORV1, int version = 45, DOFs? dofs = DOFs.DOF_3, string parameterServer = "")
    {
        F = new SessionFixture();
        // Downloads are waited for in real time while frames run; a silent heartbeat must not end the session then.
        F.Host.Prefs.SetFloat(HeartbeatManager.TIMEOUT_KEY, 0);
        // The maker's server is a setting; tests never reach the real one.
        F.Host.SetService(AppSettings.Default with { ParameterServer = parameterServer });
        Panels = PanelsScene.AddTo(F.Scene, new PanelOptions
        {
            DatagramSender = target =>
            {
                var sender = new RecordingUdpSender(target);
                Udp.Add(sender);
                return sender;
            },
            MotorSpeeds = Speeds,
        });
        F.Scene.MainScreen.SetActive(true);
        if (model is { } m)
        {
            Model = m;
            F.Connect(m, version);
            // Without its state answer an ORV2 has not checked in yet (null axes).
            if (m == DeviceType.ORV2 && dofs is { } axes) SimulatorState(axes);
            Run(2);
            // The setup flow hides the connecting overlay; here nobody else does.
            FullscreenLoad.Hide();
        }
        F.Tcp.Clear();
    }

    public SessionFixture F { get; }
    public Panels Panels { get; }
    public FakeMotorSpeeds Speeds { get; } = new();
    public List<RecordingUdpSender> Udp { get; } = [];
    public DeviceType Model { get; }
    public Host Host => F.Host;
    public ConfigManager Session => F.Session;
    public MemoryLogSink Log => F.Log;
    public ErrorScreen Errors => F.Scene.ErrorScreen;

    /// <summary>The run state the heartbeat answers report.</summary>
    public string RunState { get; set; } = "disabled";

    /// <summary>Hex of what the panels sent, without the session's background traffic.</summary>
    public List<string> Sent => F.Tcp.Sent.Where(m => !Background.Contains(m[0])).Select(m => Hex.Of(m)).ToList();

    public void Clear() => F.Tcp.Clear();

    /// <summary>Runs <paramref name="seconds"/> of virtual time, answering the heartbeat every half second.</summary>
    public void Run(double seconds)
    {
        var end = Host.Clock.Time + seconds - 1e-9;
        while (Host.Clock.Time < end)
        {
            Host.RunFor(Math.Min(0.5, end - Host.Clock.Time));
            if (Session.State != ConfigState.Initial) F.Beat(RunState, Model);
        }
    }

    public T Open<T>() where T : Component
    {
        var panel = Panels.Get<T>();
        panel.SceneObject.SetActive(true);
        return panel;
    }

    public void Receive(string hex) => F.Tcp.Receive(hex);

    public void Receive(byte[] message) => F.Tcp.Receive(message);

    /// <summary>The simulator-state answer that completes an <c>ORV2</c>'s check-in, with its axes.</summary>
    public void SimulatorState(DOFs dofs) =>
        F.Tcp.Receive(FakeSimulatorLink.Prefixed(CommandIds.GET_SIM_STATE, "0x;" + (dofs == DOFs.DOF_2 ? "2D" : "3D") + ";;False"));

    /// <summary>The message screen's title and text, or null when it is closed.</summary>
    public (string Title, string Message)? Shown => Errors.IsShown ? (Errors.title.Text, Errors.message.Text) : null;

    public void Dispose() => F.Dispose();
}
