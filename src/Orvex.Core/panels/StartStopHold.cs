namespace Orvex;

/// <summary>
/// The press behaviour of the main start/stop button and of the calibrate button: a short press and a press held
/// for 0.5 s run different actions. Start/stop: a click starts or stops, a hold starts or stops with parking.
/// Calibrate: a click calibrates, a hold calibrates all axes. The hold fires while the finger is still down; the
/// hold timer runs on frame time. Presses of a button that is not operable never arrive, and neither does the
/// release of a hold that made it inoperable (a hold to park): so every press is judged on its own and starts
/// with no hold run. Main thread only.
/// </summary>
public sealed class StartStopHold : Component
{
    public enum ButtonType
    {
        STARTSTOP = 0,
        CALIBRATE = 1,
    }

    public const float HOLD_SECONDS = 0.5f;
    public const string CALIBRATING_LABEL = "✔";
    public const string CALIBRATE_LABEL = "C";

    public ButtonType BTN_TYPE;
    public bool mouseDown;
    public float timeMouseDown;
    public bool released = true;

    /// <summary>The button this behaviour listens to; set by the scene before the component is added.</summary>
    public Button btn = null!;

    private bool pressed;

    /// <summary>
    /// The press behaviour of the main screen's start/stop and calibrate buttons, added on the first call and
    /// returned by later ones (the panels and the main screen's actions both need it, and each button has one).
    /// </summary>
    public static (StartStopHold StartStop, StartStopHold Calibrate) AddTo(AppScene scene)
    {
        var session = scene.Session;
        StartStopHold For(string name, Button button, ButtonType type) =>
            scene.Host.Components.OfType<StartStopHold>().FirstOrDefault(h => h.btn == button)
            ?? scene.MainScreen.CreateChild(name).AddComponent(new StartStopHold { btn = button, BTN_TYPE = type });
        return (For("StartStopButton", session.startStopButton, ButtonType.STARTSTOP),
            For("CalibrateButton", session.calibrateButton, ButtonType.CALIBRATE));
    }

    protected internal override void Awake()
    {
        btn.PointerDown += Press;
        btn.PointerUp += Release;
    }

    protected internal override void OnDestroy()
    {
        btn.PointerDown -= Press;
        btn.PointerUp -= Release;
    }

    public void Press()
    {
        // A hold's release can be lost (the button went inoperable under the finger): this press is a new one.
        released = true;
        timeMouseDown = 0;
        mouseDown = true;
        pressed = true;
    }

    protected internal override void Update()
    {
        if (!released || !mouseDown) return;
        timeMouseDown += (float)Clock.DeltaTime;
        // Frame times add up in floats; a hair below the threshold still counts as reaching it.
        if (timeMouseDown < HOLD_SECONDS - 1e-4f) return;
        released = false;
        timeMouseDown = 0;
        mouseDown = false;
        Act(hold: true);
    }

    public void Release()
    {
        var holdRan = !released;
        released = true;
        mouseDown = false;
        // A release without its press (the pointer came in already down) is no click.
        if (pressed && !holdRan && timeMouseDown <= HOLD_SECONDS + 1e-4f) Act(hold: false);
        pressed = false;
        timeMouseDown = 0;
    }

    private void Act(bool hold)
    {
        var session = Host.Single<ConfigManager>();
        if (session == null) return;
        if (BTN_TYPE == ButtonType.STARTSTOP) session.StartStopSim(park: hold);
        else Calibrate(session, allAxis: hold);
    }

    private void Calibrate(ConfigManager session, bool allAxis)
    {
        btn.Label = CALIBRATING_LABEL;
        session.Calibrate(allAxis);
        if (IsActiveAndEnabled) StartSequence(LabelBack());
        else btn.Label = CALIBRATE_LABEL;
    }

    private IEnumerable<Wait?> LabelBack()
    {
        yield return Wait.Seconds(HOLD_SECONDS);
        btn.Label = CALIBRATE_LABEL;
    }
}
