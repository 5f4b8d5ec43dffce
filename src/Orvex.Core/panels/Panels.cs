namespace Orvex;

/// <summary>The feature panels of one scene, as <see cref="PanelsScene.AddTo"/> made them from <see cref="PanelRegistry"/>.</summary>
public sealed class Panels(IReadOnlyList<Component> withPages, StartStopHold startStopHold, StartStopHold calibrateHold)
{
    /// <summary>Every panel that has a page, in page order.</summary>
    public IReadOnlyList<Component> WithPages { get; } = withPages;

    public StartStopHold StartStopHold { get; } = startStopHold;
    public StartStopHold CalibrateHold { get; } = calibrateHold;

    /// <summary>The LED-count window, part of the LED page.</summary>
    public LEDNumWindow LedCount => Led.ledNumWindow!.GetComponent<LEDNumWindow>()!;

    // Shortcuts for the panels callers reach most; any panel is Get<T>().
    public ControlSettingsManager ControlModes => Get<ControlSettingsManager>();
    public LEDScript Led => Get<LEDScript>();
    public TractionControl Traction => Get<TractionControl>();
    public ParkWindow Parking => Get<ParkWindow>();
    public DriftWindow Drift => Get<DriftWindow>();
    public IntervalControl Intervals => Get<IntervalControl>();
    public RockingWindow Rocking => Get<RockingWindow>();
    public LagCompensation LagCompensation => Get<LagCompensation>();
    public LimitsScreen Limits => Get<LimitsScreen>();
    public SelfTest SelfTest => Get<SelfTest>();
    public TempManager Temperatures => Get<TempManager>();
    public SensorErrorScreen Sensors => Get<SensorErrorScreen>();
    public EmergencyScreen Emergency => Get<EmergencyScreen>();
    public CalibPage Calibration => Get<CalibPage>();
    public ArcadeButtons ArcadeButtons => Get<ArcadeButtons>();

    /// <summary>The panel of type <typeparamref name="T"/> (the LED-count window and the start/stop hold included).</summary>
    public T Get<T>() where T : Component => (T)Get(typeof(T));

    public Component Get(Type type) =>
        WithPages.FirstOrDefault(type.IsInstanceOfType)
        ?? new Component[] { LedCount, StartStopHold }.FirstOrDefault(type.IsInstanceOfType)
        ?? throw new ArgumentException("There is no panel " + type.Name);

    /// <summary>
    /// The pages the main screen's menu lists now: those meant for the menu that the connected model has, in menu
    /// order, with their titles. Model gating changes after each check-in; <see cref="PanelPage.AvailabilityChanged"/>
    /// tells when to ask again.
    /// </summary>
    public IReadOnlyList<MenuEntry> MenuEntries() =>
        WithPages
            .Select(p => (Panel: p, Page: p.SceneObject.GetComponent<PanelPage>(), Place: PanelRegistry.Of(p.GetType())?.MenuPlace))
            .Where(p => p is { Place: not null, Page.Available: true })
            .OrderBy(p => p.Place)
            .Select(p => new MenuEntry(p.Panel.SceneObject.Name, p.Page!.TitleText))
            .ToArray();
}
