namespace Orvex;

/// <summary>
/// Puts the feature panels into an application scene: each on its own page under <see cref="AppScene.Pages"/>
/// (named after its class, inactive until opened), with the session's receivers pointing at them and model gating
/// on the pages and control groups a model lacks. The two hold behaviours sit on the main screen's buttons.
/// Main thread only.
/// </summary>
public static class PanelsScene
{
    public static Panels AddTo(AppScene scene, PanelOptions? options = null)
    {
        options ??= new PanelOptions();
        var session = scene.Session;
        var sender = options.DatagramSender ?? PanelUdpSender.Open;
        var pages = scene.Pages;

        T Page<T>(T panel, string title, DynamicDisable? gate = null, bool inMenu = true) where T : Component
        {
            var page = pages.CreateChild(typeof(T).Name, active: false);
            page.AddComponent(new PanelPage(title, inMenu));
            if (gate != null) page.AddComponent(gate);
            return page.AddComponent(panel);
        }

        var controlModes = Page(new ControlSettingsManager { parameterServer = options.ParameterServer }, "Control modes");
        var led = Page(new LEDScript(), "LED strip");
        led.orv1Group.AddComponent(new DynamicDisable { orv2 = false, emu = false });
        led.orv2Group.AddComponent(new DynamicDisable { orv1 = false });
        var ledCountWindow = led.SceneObject.CreateChild(nameof(LEDNumWindow), active: false);
        var ledCount = ledCountWindow.AddComponent(new LEDNumWindow { ledScript = led, ledInput = led.ledNum, senderFactory = sender });
        led.ledNumWindow = ledCountWindow;

        var traction = Page(new TractionControl { parameterServer = options.ParameterServer }, "Traction control", new DynamicDisable { orv2 = false });
        var parking = Page(new ParkWindow(), "Parking");
        var drift = Page(new DriftWindow(), "Drift correction");
        var intervals = Page(new IntervalControl(), "Update intervals", new DynamicDisable { orv1 = false });
        var rocking = Page(new RockingWindow(), "Rocking");
        var lag = Page(new LagCompensation(), "Lag compensation", new DynamicDisable { orv1 = false });
        var limits = Page(new LimitsScreen(), "Limits");
        limits.yawView.AddComponent(new DynamicDisable { dof = DOFs.DOF_3 });
        var temps = Page(new TempManager(), "Temperatures", inMenu: false);
        // The checks assume three motors with three temperatures and an encoder reader: the first model only.
        var selfTest = Page(new SelfTest { trc = traction, temps = temps, udpParser = options.MotorSpeeds, senderFactory = sender },
            "Self test", new DynamicDisable { orv2 = false, emu = false });
        var sensors = Page(new SensorErrorScreen(), "Sensors", inMenu: false);
        var emergency = Page(new EmergencyScreen(), "Emergency switch", inMenu: false);
        var calibration = Page(new CalibPage { udpParser = options.MotorSpeeds }, "Calibration");
        var arcade = Page(new ArcadeButtons(), "Arcade buttons");

        var startStop = scene.MainScreen.CreateChild("StartStopButton")
            .AddComponent(new StartStopHold { btn = session.startStopButton, BTN_TYPE = StartStopHold.ButtonType.STARTSTOP });
        var calibrate = scene.MainScreen.CreateChild("CalibrateButton")
            .AddComponent(new StartStopHold { btn = session.calibrateButton, BTN_TYPE = StartStopHold.ButtonType.CALIBRATE });

        session.controllerScript = controlModes;
        session.ledScript = led;
        session.tempManager = temps;
        session.parkingWindow = parking;
        session.driftWindow = drift;
        session.tractionControl = traction;
        session.intervalControl = intervals;
        session.rockingControl = rocking;
        session.lagCompControl = lag;
        session.arcadeWindow = arcade;
        session.sensorScreen = sensors;
        session.emergencyScreen = emergency;

        return new Panels
        {
            ControlModes = controlModes,
            Led = led,
            LedCount = ledCount,
            Traction = traction,
            Parking = parking,
            Drift = drift,
            Intervals = intervals,
            Rocking = rocking,
            LagCompensation = lag,
            Limits = limits,
            SelfTest = selfTest,
            Temperatures = temps,
            Sensors = sensors,
            Emergency = emergency,
            Calibration = calibration,
            ArcadeButtons = arcade,
            StartStopHold = startStop,
            CalibrateHold = calibrate,
        };
    }
}
