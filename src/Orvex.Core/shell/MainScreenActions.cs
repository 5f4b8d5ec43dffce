namespace Orvex;

/// <summary>
/// The main screen's maintenance and session buttons, each bound to the session operation it stands for, and the
/// rest of the main screen's wiring that the scene leaves to its layout: the close-game control kicks the game,
/// the two main buttons tell a short press from a hold, and the vibration warning has its text. The session checks
/// its own state; the buttons only grey out while no simulator is connected. Their captions follow the language.
/// While the simulator's information is in view it is asked for again every few seconds (its uptime moves on).
/// Main thread only.
/// </summary>
public sealed class MainScreenActions : Component
{
    public const string VIBRATION_WARNING = "Vibration is off while the buzzer is off";

    public readonly Button shutDown = new("shutDown", "SHUT DOWN");
    public readonly Button restart = new("restartSimulator", "RESTART");
    public readonly Button repairImu = new("repairImu", "REPAIR SENSOR");
    public readonly Button webDebugger = new("webDebugger", "WEB DEBUGGER");
    public readonly Button emergencyStop = new("emergencyStop", "EMERGENCY STOP") { Color = Rgba.FromBytes(187, 2, 6) };
    public readonly Button resetLayout = new("resetLayout", "RESET LAYOUT");
    public readonly Button disconnect = new("disconnect", "DISCONNECT");
    public readonly Button quit = new("quit", "QUIT");

    public ConfigManager session = null!;

    /// <summary>Seconds between two requests for the simulator's information while it is in view.</summary>
    public const float SYSTEM_INFO_PERIOD = 5;

    /// <summary>Whether the simulator's information is in view; the view sets it while its tab is shown.</summary>
    public bool systemInfoShown;

    private float systemInfoTimer;
    private Button[] connected = [];
    private IDisposable? languageHook;

    public static MainScreenActions AddTo(AppScene scene)
    {
        var session = scene.Session;
        // The two main buttons tell a short press from a hold with or without the panels.
        StartStopHold.AddTo(scene);
        return scene.Host.CreateObject(nameof(MainScreenActions)).AddComponent(new MainScreenActions { session = session });
    }

    protected internal override void Awake()
    {
        shutDown.Click += session.ShutDownSimulator;
        restart.Click += session.RestartButtonPressed;
        repairImu.Click += session.RepairIMU;
        webDebugger.Click += session.OpenWebDebugger;
        emergencyStop.Click += session.EmergencyStop;
        resetLayout.Click += ResetLayout;
        disconnect.Click += session.Disconnect;
        quit.Click += Host.Quit;
        session.closeGame.Click += session.KickGame;
        connected = [shutDown, restart, repairImu, webDebugger, emergencyStop, disconnect];
        languageHook = Captions.Follow(Host, Caption);
        Refresh();
    }

    protected internal override void OnDestroy()
    {
        session.closeGame.Click -= session.KickGame;
        languageHook?.Dispose();
    }

    protected internal override void Update()
    {
        Refresh();
        if (!systemInfoShown || session.State is ConfigState.Initial or ConfigState.Connecting or ConfigState.Disconnecting)
        {
            systemInfoTimer = 0;
            return;
        }
        systemInfoTimer -= (float)Clock.DeltaTime;
        if (systemInfoTimer > 0) return;
        systemInfoTimer = SYSTEM_INFO_PERIOD;
        session.GetSystemInfo();
    }

    private void Caption()
    {
        (Button Button, string Key, string English)[] captions =
        [
            (shutDown, "mainshutdown", "SHUT DOWN"), (restart, "mainrestart", "RESTART"), (repairImu, "mainrepairsensor", "REPAIR SENSOR"),
            (webDebugger, "mainwebdebugger", "WEB DEBUGGER"), (emergencyStop, "mainemergencystop", "EMERGENCY STOP"),
            (resetLayout, "mainresetlayout", "RESET LAYOUT"), (disconnect, "maindisconnect", "DISCONNECT"), (quit, "mainquit", "QUIT"),
            (session.closeGame, "mainclosegame", "Close game"), (session.calibrateButton, "maincalibrate", "CALIBRATE"),
        ];
        foreach (var (button, key, english) in captions) button.Label = ExtrasText.Get(key, english);
        session.vibrationDisabledWarningOnSlider.Text = ExtrasText.Get("mainvibrationoff", VIBRATION_WARNING);
    }

    private void Refresh()
    {
        var open = session.State is not (ConfigState.Initial or ConfigState.Disconnecting);
        foreach (var b in connected) b.Interactable = open;
    }

    private void ResetLayout()
    {
        session.ResetLayout();
        Host.Single<ErrorScreen>()?.ShowInfo(ExtrasText.Get("maininfo", "Info"), ExtrasText.Get("mainlayoutreset", "The layout choice is asked again at the next start."));
    }
}
