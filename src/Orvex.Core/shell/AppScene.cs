namespace Orvex;

/// <summary>How the scene reaches the network and the platform; tests swap in memory channels and fakes.</summary>
public sealed record SceneOptions
{
    public Func<ActionBus, IOrvTcpChannel>? TcpChannel { get; init; }
    public Func<int, IOrvUdpChannel>? UdpChannel { get; init; }
    public ISystemShell? Shell { get; init; }
    public IPlatformPaths? Paths { get; init; }

    /// <summary>
    /// Whether the setup flow and the feature panels join the scene. The application wants them; tests of the
    /// session alone leave them out (the setup flow starts discovery on the first frame).
    /// </summary>
    public bool Full { get; init; } = true;

    public SetupOptions? Setup { get; init; }
    public PanelOptions? Panels { get; init; }
    public ExtrasOptions? Extras { get; init; }
}

/// <summary>
/// Builds the application's scene: every component on its object, with the references the screens need wired
/// up. The desktop draws what this builds; tests drive it on virtual time. Main thread only.
/// </summary>
public sealed class AppScene
{
    private AppScene(Host host) => Host = host;

    public Host Host { get; }
    public ActionBus Bus { get; private set; } = null!;
    public ConfigManager Session { get; private set; } = null!;
    public HeartbeatManager Heartbeat { get; private set; } = null!;
    public ScreenManager Screens { get; private set; } = null!;
    public LocaleDropdown Locale { get; private set; } = null!;
    public ErrorScreen ErrorScreen { get; private set; } = null!;
    public DialogScript Dialog { get; private set; } = null!;
    public FullscreenLoad Loading { get; private set; } = null!;
    public StatusBar StatusBar { get; private set; } = null!;
    public NotifyIcons NotifyIcons { get; private set; } = null!;
    public MainScreenNavigation Navigation { get; private set; } = null!;
    public LayoutSelector Layout { get; private set; } = null!;
    public ScreenSaver ScreenSaver { get; private set; } = null!;

    public SceneObject DiscoveryScreen { get; private set; } = null!;
    public SceneObject BleScreen { get; private set; } = null!;
    public SceneObject WifiScreen { get; private set; } = null!;
    public SceneObject MainScreen { get; private set; } = null!;

    /// <summary>The pages that open over the main screen.</summary>
    public SceneObject Pages { get; private set; } = null!;

    /// <summary>Discovery and first-time setup; null in a scene built without them.</summary>
    public SetupScene? Setup { get; private set; }

    /// <summary>The feature panels; null in a scene built without them.</summary>
    public Panels? Panels { get; private set; }

    public MotionScene? Motion { get; private set; }
    public TelemetryManager? Telemetry { get; private set; }
    public OnlineScene? Online { get; private set; }
    public GameEngineManager? GameEngine { get; private set; }
    public Extras? Extras { get; private set; }

    public static AppScene Build(Host host, SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        var scene = new AppScene(host);
        scene.Create(options);
        return scene;
    }

    private void Create(SceneOptions options)
    {
        if (options.Shell != null) Host.SetService(options.Shell);
        if (options.Paths != null) Host.SetService(options.Paths);

        Bus = Host.CreateObject("ActionBus").AddComponent<ActionBus>();
        Locale = Host.CreateObject("Locale").AddComponent<LocaleDropdown>();

        var loading = Host.CreateObject("FullscreenLoad");
        Loading = loading.AddComponent(new FullscreenLoad { wrapper = loading.CreateChild("LoadingCover", active: false) });

        var error = Host.CreateObject("ErrorScreen");
        var errorPanel = error.CreateChild("ErrorPanel", active: false);
        ErrorScreen = error.AddComponent(new ErrorScreen { errorPanel = errorPanel, animator = new ScreenAnimator(errorPanel) });

        var dialog = Host.CreateObject("Dialog");
        Dialog = dialog.AddComponent(new DialogScript { animator = new ScreenAnimator(dialog.CreateChild("DialogPanel", active: false)) });

        DiscoveryScreen = Host.CreateObject("DiscoveryScreen", active: false);
        BleScreen = Host.CreateObject("BleScreen", active: false);
        WifiScreen = Host.CreateObject("WifiScreen", active: false);
        MainScreen = Host.CreateObject("MainScreen", active: false);
        Pages = MainScreen.CreateChild("Pages");

        Screens = Host.CreateObject("ScreenManager").AddComponent(new ScreenManager
        {
            networkDiscoveryScreen = new ScreenAnimator(DiscoveryScreen),
            bleDiscoveryScreen = new ScreenAnimator(BleScreen),
            wifiScreen = new ScreenAnimator(WifiScreen),
            mainScreen = new ScreenAnimator(MainScreen),
        });

        var statusBar = MainScreen.CreateChild("StatusBar");
        StatusBar = statusBar.AddComponent(new StatusBar { menuObj = statusBar.CreateChild("StatusMenu", active: false) });
        NotifyIcons = statusBar.AddComponent<NotifyIcons>();

        Navigation = MainScreen.AddComponent(new MainScreenNavigation { SeperatePages = Pages });
        Layout = Host.CreateObject("LayoutSelector").AddComponent<LayoutSelector>();
        var saver = Host.CreateObject("ScreenSaver");
        ScreenSaver = saver.AddComponent(new ScreenSaver { wrapper = saver.CreateChild("ScreenSaverCover", active: false) });

        var session = Host.CreateObject("Session");
        var config = new ConfigManager();
        if (options.TcpChannel != null) config.tcpChannelFactory = options.TcpChannel;
        if (options.UdpChannel != null) config.udpChannelFactory = options.UdpChannel;
        Session = session.AddComponent(config);
        Heartbeat = session.AddComponent(new HeartbeatManager
        {
            startStopButton = config.startStopButton,
            calibrateButton = config.calibrateButton,
            gameEngineButton = MainScreen.CreateChild("GameEngineButton", active: false),
        });
        config.heartbeatManager = Heartbeat;

        if (!options.Full) return;
        Motion = MotionScene.AddTo(this);
        Panels = PanelsScene.AddTo(this, options.Panels);
        Telemetry = TelemetryScene.AddTo(this);
        Online = OnlineScene.AddTo(this);
        var parser = Motion.Parser;
        GameEngine = GameEngineScene.AddTo(this, () => parser.GamePeer);
        Setup = SetupScene.AddTo(this, options.Setup);
        Extras = ExtrasScene.AddTo(this, options.Extras);
        Setup.Smartplug.scanStrategy = Extras.PlugScan;
    }
}
