using Orvex.Desktop.Platform;
using Orvex.Desktop.Platform.Wireless;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.Motion;
using Orvex.Desktop.Views.Online;
using Orvex.Simulator;

namespace Orvex.Desktop;

/// <summary>
/// The application as the window runs it: the scene with the desktop's platform pieces and the main screen's
/// wiring and, with <c>--demo</c>, the embedded emulator. Until a layout is chosen the scene holds only the shell
/// (the choice is the first thing the user sees, and nothing searches or connects behind it); the choice reloads it
/// whole, as a layout scene is loaded. It registers itself and its scene as services of the host, so views (and
/// <c>--scene</c> benches) find them there. Game thread only.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private readonly AppOptions options;
    private readonly WindowRequests requests;
    private readonly DesktopParts parts;

    public DesktopApp(Host host, AppOptions options, WindowRequests requests, DesktopParts? parts = null)
    {
        Host = host;
        this.options = options;
        this.requests = requests;
        this.parts = parts ?? new DesktopParts();
        if (options.Demo) Demo = DemoSimulator.Start(options.DemoFeedbackHz);
        Build();
    }

    public Host Host { get; }
    public SimulatorDevice? Demo { get; }
    public AppScene Scene { get; private set; } = null!;
    public MainScreenActions Actions { get; private set; } = null!;
    public PageMenu Menu { get; private set; } = null!;

    /// <summary>Whether the scene waits for the layout choice (and holds only the shell meanwhile).</summary>
    public bool ChoosingLayout { get; private set; }

    /// <summary>The connected address shown on the main screen.</summary>
    public TextLabel? ConnectedAddress => Scene.Setup?.Setup.ipTextOnPanelTabs;

    public View CreateView(ViewContext context) => new AppView(this, context);

    /// <summary>Throws the scene away and builds it anew (the layout choice, the session's restart); views must be rebuilt.</summary>
    public void Reload()
    {
        Log.Info("Reloading the application's scene");
        foreach (var o in Host.Root.Children.ToArray()) o.Destroy();
        Build();
    }

    private void Build()
    {
        Host.SetService<IScreenOrientation>(new DesktopScreenOrientation(requests));
        Host.SetService<ISceneReloader>(new DesktopSceneReloader(requests));
        ChoosingLayout = Host.Prefs.GetString(LayoutSelector.LAYOUT_KEY, "").Length == 0;

        var settings = parts.Settings ?? options.Apply(AppSettings.Load(options.ConfigDir));
        // The demo's emulator is found on loopback and reached on the ports it got.
        if (Demo != null) settings = settings with { SimulatorTcpPort = Demo.TcpPort, SimulatorUdpPort = Demo.UdpPort };
        var setup = parts.Setup ?? (ChoosingLayout ? new SetupOptions() : DesktopSetupPlatform.Create(settings, Demo, NmcliWifiWrapper.TryCreate()));
        settings = setup.Settings ?? settings;
        Host.SetService(settings);
        Host.SetService(new GameSeatFactory(() => new ControllerSeat()));

        Scene = AppScene.Build(Host, new SceneOptions
        {
            Shell = parts.Shell ?? new DesktopSystemShell(),
            Paths = new DesktopPlatformPaths(),
            TcpChannel = parts.TcpChannel,
            UdpChannel = parts.UdpChannel,
            Full = !ChoosingLayout,
            Setup = setup with { Settings = settings },
            Panels = parts.Panels,
        });
        if (Demo != null)
        {
            // The demo's emulator may sit on free ports: its telemetry files and game-engine endpoint are found there.
            if (Scene.Telemetry != null) Scene.Telemetry.httpPort = Demo.TelemetryHttpPort;
            if (Scene.GameEngine != null) Scene.GameEngine.TCP_PORT = Demo.GameEnginePort;
            // Nobody chose the demo's listening port: when another program holds it, the demo takes a free one.
            Scene.Session.takeFreeUdpPortWhenTaken = true;
        }
        Actions = MainScreenActions.AddTo(Scene);
        // The menu: the motion pages, the panels in their views' order, the online pages, then whatever else there is.
        IEnumerable<MenuEntry> plugs = Scene.Setup is { } s ? [new MenuEntry(s.SmartplugWindow.Name, new LocalText("smartplugtitle", "Smart plug"))] : [];
        Menu = PageMenu.AddTo(Scene, [.. MotionViews.MenuEntries(Scene), .. Scene.Panels?.MenuEntries() ?? [], .. OnlineViews.MenuEntries(Scene), .. plugs]);
        Scene.ScreenSaver.anyInputHeld = parts.InputHeld ?? InputActivity.AnyHeld;
        if (ChoosingLayout) Scene.Layout.LayoutLoaded += _ => requests.RequestReload();
        if (Demo != null && Scene.Setup != null) Host.CreateObject(nameof(DemoAddress)).AddComponent(new DemoAddress { setup = Scene.Setup.Setup });
        Host.SetService(this);
        Host.SetService(Scene);
    }

    public void Dispose() => Demo?.Stop();

    /// <summary>Offers the demo's emulator in the address field once the set-up flow has put the remembered address there.</summary>
    private sealed class DemoAddress : Component
    {
        public Setup setup = null!;

        protected override void Start()
        {
            if (setup.ipAddressField.Text.Trim().Length == 0) setup.ipAddressField.Text = "127.0.0.1";
        }
    }
}
