namespace Orvex;

/// <summary>
/// The main screen's maintenance and session buttons, each bound to the session operation it stands for, and the
/// rest of the main screen's wiring that the scene leaves to its layout: the close-game control kicks the game,
/// the two main buttons tell a short press from a hold, and the vibration warning has its text. The session checks
/// its own state; the buttons only grey out while no simulator is connected. Main thread only.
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

    private Button[] connected = [];

    public static MainScreenActions AddTo(AppScene scene)
    {
        var session = scene.Session;
        // The two main buttons tell a short press from a hold with or without the panels.
        StartStopHold.AddTo(scene);
        if (session.vibrationDisabledWarningOnSlider.Text.Length == 0) session.vibrationDisabledWarningOnSlider.Text = VIBRATION_WARNING;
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
        Refresh();
    }

    protected internal override void OnDestroy() => session.closeGame.Click -= session.KickGame;

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var open = session.State is not (ConfigState.Initial or ConfigState.Disconnecting);
        foreach (var b in connected) b.Interactable = open;
    }

    private void ResetLayout()
    {
        session.ResetLayout();
        Host.Single<ErrorScreen>()?.ShowInfo("Info", "The layout choice is asked again at the next start.");
    }
}
