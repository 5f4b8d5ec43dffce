namespace Orvex;

/// <summary>
/// Every feature panel, in page order (the order their pages sit under <see cref="AppScene.Pages"/>). A new panel
/// is its class, its view (a <c>PanelView</c> whose constructor takes the panel) and one entry here.
/// </summary>
public static class PanelRegistry
{
    public static IReadOnlyList<PanelEntry> All { get; } =
    [
        new PanelEntry<ControlSettingsManager>
        {
            Title = new("pagecontrolmodes", "Control modes"), MenuPlace = 1,
            Make = b => new ControlSettingsManager { parameterServer = b.Options.ParameterServer },
            Receives = (s, p) => s.controllerScript = p,
        },
        new PanelEntry<LEDScript>
        {
            Title = new("pageledstrip", "LED strip"), MenuPlace = 3,
            Finish = (led, b) =>
            {
                led.orv1Group.AddComponent(new ModelGate(Orv2: false, Emu: false).Component());
                led.orv2Group.AddComponent(new ModelGate(Orv1: false).Component());
                // The LED-count window is part of the LED page, opened from it.
                var window = led.SceneObject.CreateChild(nameof(LEDNumWindow), active: false);
                window.AddComponent(new LEDNumWindow { ledScript = led, ledInput = led.ledNum, senderFactory = b.Sender });
                led.ledNumWindow = window;
            },
            Receives = (s, p) => s.ledScript = p,
        },
        new PanelEntry<TractionControl>
        {
            Title = new("pagetraction", "Traction control"), MenuPlace = 7, Gate = new(Orv2: false),
            Make = b => new TractionControl { parameterServer = b.Options.ParameterServer },
            Receives = (s, p) => s.tractionControl = p,
        },
        new PanelEntry<ParkWindow> { Title = new("pageparking", "Parking"), MenuPlace = 4, Receives = (s, p) => s.parkingWindow = p },
        new PanelEntry<DriftWindow> { Title = new("pagedrift", "Drift correction"), MenuPlace = 6, Receives = (s, p) => s.driftWindow = p },
        new PanelEntry<IntervalControl>
        {
            Title = new("pageintervals", "Update intervals"), MenuPlace = 8, Gate = new(Orv1: false), SampleModel = DeviceType.ORV2,
            Receives = (s, p) => s.intervalControl = p,
        },
        new PanelEntry<RockingWindow> { Title = new("pagerocking", "Rocking"), MenuPlace = 5, Receives = (s, p) => s.rockingControl = p },
        new PanelEntry<LagCompensation>
        {
            Title = new("pagelag", "Lag compensation"), MenuPlace = 9, Gate = new(Orv1: false), SampleModel = DeviceType.ORV2,
            Receives = (s, p) => s.lagCompControl = p,
        },
        new PanelEntry<LimitsScreen>
        {
            Title = new("pagelimits", "Limits"), MenuPlace = 2,
            Finish = (limits, _) => limits.yawView.AddComponent(new ModelGate(Dof: DOFs.DOF_3).Component()),
        },
        new PanelEntry<TempManager> { Title = new("pagetemperatures", "Temperatures"), Receives = (s, p) => s.tempManager = p },
        // The checks assume three motors with three temperatures and an encoder reader: the first model only.
        new PanelEntry<SelfTest>
        {
            Title = new("pageselftest", "Self test"), MenuPlace = 12, Gate = new(Orv2: false, Emu: false),
            Make = b => new SelfTest { trc = b.Get<TractionControl>(), temps = b.Get<TempManager>(), udpParser = b.Options.MotorSpeeds, senderFactory = b.Sender },
        },
        new PanelEntry<SensorErrorScreen> { Title = new("pagesensors", "Sensors"), SampleModel = DeviceType.ORV2, Receives = (s, p) => s.sensorScreen = p },
        // The emergency screen stays only while the switch is engaged.
        new PanelEntry<EmergencyScreen>
        {
            Title = new("pageemergency", "Emergency switch"), SampleModel = DeviceType.ORV2, SampleRunState = "emergency switch",
            Receives = (s, p) => s.emergencyScreen = p,
        },
        new PanelEntry<CalibPage> { Title = new("pagecalibration", "Calibration"), MenuPlace = 11, Make = b => new CalibPage { udpParser = b.Options.MotorSpeeds } },
        new PanelEntry<ArcadeButtons> { Title = new("pagearcade", "Arcade buttons"), MenuPlace = 10, Receives = (s, p) => s.arcadeWindow = p },
        new PanelEntry<GameBridgePage> { Title = new("pagegamebridge", "Game bridge"), MenuPlace = 13, Make = b => new GameBridgePage { bridge = GameBridge.AddTo(b.Scene) } },
    ];

    /// <summary>The entry of a panel type, or null for a component that is no feature panel.</summary>
    public static PanelEntry? Of(Type panel) => All.FirstOrDefault(e => e.Type == panel);
}
