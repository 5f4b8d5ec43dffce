namespace Orvex.Tests.panels;

public sealed class PanelsSceneTests
{
    [Fact]
    public void Every_panel_sits_alone_on_an_inactive_page_named_after_it()
    {
        using var f = new PanelFixture(model: null);
        foreach (var panel in f.Panels.WithPages)
        {
            var page = panel.SceneObject;
            Assert.Same(f.F.Scene.Pages, page.Parent);
            Assert.Equal(panel.GetType().Name, page.Name);
            Assert.False(page.ActiveSelf);
            Assert.NotNull(page.GetComponent<PanelPage>());
        }
        Assert.Equal(f.Panels.WithPages.Count, f.F.Scene.Pages.Children.Count);
    }

    [Fact]
    public void The_session_reaches_every_receiver()
    {
        using var f = new PanelFixture(model: null);
        var s = f.Session;
        var p = f.Panels;
        Assert.Equal<object?>([p.ControlModes, p.ControlModes, p.Led, p.Temperatures, p.Parking, p.Drift, p.Traction, p.Intervals, p.Rocking, p.LagCompensation, p.ArcadeButtons, p.Sensors, p.Emergency],
            [s.controllerScript, s.controllerModesDelegate, s.ledScript, s.tempManager, s.parkingWindow, s.driftWindow, s.tractionControl, s.intervalControl, s.rockingControl, s.lagCompControl, s.arcadeWindow, s.sensorScreen, s.emergencyScreen]);
    }

    [Fact]
    public void The_menu_lists_the_available_menu_pages_in_menu_order()
    {
        using var f = new PanelFixture(model: null);
        var panels = f.Panels;

        string[] all = ["Control modes", "Limits", "LED strip", "Parking", "Rocking", "Drift correction", "Traction control",
            "Update intervals", "Lag compensation", "Arcade buttons", "Calibration", "Self test", "Game bridge"];
        Assert.Equal(all, panels.MenuEntries().Select(e => e.Title));

        // Gating takes the pages a model lacks out of the menu.
        panels.Intervals.SceneObject.GetComponent<PanelPage>()!.Available = false;
        panels.LagCompensation.SceneObject.GetComponent<PanelPage>()!.Available = false;
        var entries = panels.MenuEntries();
        Assert.Equal(all.Except(["Update intervals", "Lag compensation"]), entries.Select(e => e.Title));

        var parking = entries.Single(e => e.Title == "Parking");
        f.F.Scene.Navigation.OpenPage(parking.Page);
        Assert.True(panels.Parking.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_control_mode_receiver_registered_first_is_kept()
    {
        using var f = new SessionFixture();
        var first = new Probe();
        f.Session.controllerModesDelegate = first;
        var panels = PanelsScene.AddTo(f.Scene);
        f.Scene.MainScreen.SetActive(true);
        panels.ControlModes.SceneObject.SetActive(true);
        Assert.Same(first, f.Session.controllerModesDelegate);
        Assert.Same(panels.ControlModes, f.Session.controllerScript);
    }

    private sealed class Probe : ControllerModesDelegate
    {
        public void SetCurrentModes(List<ControlModeListItem> modes) { }
        public void ControlModeDetails(ControlMode mode) { }
        public void SetCurrentMode(byte id) { }
    }

    // A control of each sample scene that must carry a value rather than its empty start.
    public static TheoryData<Type, Func<Component, string>> Samples => new()
    {
        { typeof(ControlSettingsManager), c => ((ControlSettingsManager)c).Rows.Count + " " + ((ControlSettingsManager)c).yawP.Text },
        { typeof(LEDScript), c => ((LEDScript)c).ExtraColors.Count + " " + ((LEDScript)c).speed.Value },
        { typeof(TractionControl), c => ((TractionControl)c).minPWM.Text },
        { typeof(ParkWindow), c => ((ParkWindow)c).time.SelectedText + " " + ((ParkWindow)c).yaw.Value },
        { typeof(DriftWindow), c => ((DriftWindow)c).historySize.Text },
        { typeof(IntervalControl), c => ((IntervalControl)c).telemetryText.Text },
        { typeof(RockingWindow), c => ((RockingWindow)c).ampSlider.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        { typeof(LagCompensation), c => ((LagCompensation)c).timeInput.Text },
        { typeof(LimitsScreen), c => ((LimitsScreen)c).positiveLimitsImage.FillAmount.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        { typeof(SelfTest), c => ((SelfTest)c).text.Text },
        { typeof(SensorErrorScreen), c => ((SensorErrorScreen)c).pitchTitle.Text },
        { typeof(CalibPage), c => ((CalibPage)c).centerpos_text.Text },
        { typeof(ArcadeButtons), c => ((ArcadeButtons)c).redDropdown.SelectedText + " " + ((ArcadeButtons)c).weightTresholdInput.Text },
        { typeof(TempManager), c => ((TempManager)c).motorTempTexts[0].Text },
        { typeof(EmergencyScreen), c => ((EmergencyScreen)c).title.Text },
    };

    private static readonly Dictionary<Type, string> Expected = new()
    {
        [typeof(ControlSettingsManager)] = "4 1.2",
        [typeof(LEDScript)] = "4 40",
        [typeof(TractionControl)] = "30",
        [typeof(ParkWindow)] = "1.5s 90",
        [typeof(DriftWindow)] = "20",
        [typeof(IntervalControl)] = "50",
        [typeof(RockingWindow)] = "8",
        [typeof(LagCompensation)] = "40",
        [typeof(LimitsScreen)] = (152f / 360).ToString(System.Globalization.CultureInfo.InvariantCulture),
        [typeof(SelfTest)] = "Error(s) found on self diagnostics:\n<color=red>No temperature sensor</color>  <size=14>code NO_TEMP_SENSOR</size>\n"
            + "<color=red>The motor does not turn</color>, motor 2  <size=14>code ZERO_SPEED</size>\n",
        [typeof(SensorErrorScreen)] = "Pitch - <color=red>Magnet too far away (AGC high)</color>",
        [typeof(CalibPage)] = "Yaw: 1.5 Pitch: -0.5 Roll: 0.25",
        [typeof(ArcadeButtons)] = "STARTSTOP 35",
        [typeof(TempManager)] = "41",
        [typeof(EmergencyScreen)] = "EMERGENCY SWITCH",
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_panel_opens_alone_with_sample_values_and_stays_open(Type type, Func<Component, string> read)
    {
        using var host = new Host();
        using var log = Log.Capture();
        var setUp = typeof(PanelSamples).GetMethods().Single(m => m.Name == nameof(PanelSamples.SetUp) && m.GetParameters().Length == 1).MakeGenericMethod(type);
        var panel = (Component)setUp.Invoke(null, [host])!;
        host.RunFor(12);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(Expected[type], read(panel));
        Assert.Equal(ConfigState.Connected, host.Single<ConfigManager>()!.State);
        Assert.DoesNotContain(log.Errors, e => !e.StartsWith("Missing string", StringComparison.Ordinal));
    }
}
