using System.Globalization;

namespace Orvex.Tests.panels;

public sealed class HealthTests
{
    // ---- temperatures ----

    public static TheoryData<DeviceType, int, string, string, (bool SensorIcon, bool Fan, float Heat, bool Reduced, float Value)> Temperatures => new()
    {
        { DeviceType.ORV1, 45, "E4 28 00 2D 32 3F 80 00 00", "32 00 00 00 50", (true, true, 0f, false, 80f) },
        { DeviceType.ORV1, 45, "E4 46 3C 32 32 3F 80 00 00", "32 00 00 00 50", (false, true, 1f, false, 80f) },
        { DeviceType.ORV1, 45, "E4 3D 1E 1E 32 3F 80 00 00", "32 00 00 00 50", (false, true, 0.4f, false, 80f) },
        { DeviceType.ORV1, 45, "E4 1E 1E 1E 32 3F 80 00 00", "32 00 00 00 50", (false, false, 0f, false, 80f) },
        { DeviceType.ORV1, 45, "E4 1E 1E 1E 32 3F 4A 3D 71", "32 00 00 00 50", (false, false, 0f, true, 63.2f) },
        { DeviceType.ORV1, 45, "E4 1E 1E 1E 32 3F 4C CC CD", "32 00 00 00 50", (false, false, 0f, false, 64f) },
        { DeviceType.ORV2, 45, "E4 28 00 00 32 3F 19 99 9A", "32 00 00 00 50", (false, true, 0f, true, 60f) },
        { DeviceType.ORV2, 45, "E4 28 1E 00 32 3F 19 99 9A", "32 00 00 00 32", (false, true, 0f, false, 60f) },
        { DeviceType.ORV2, 44, "E4 28 1E 00 32 3F 19 99 9A", "32 00 00 00 50", (false, true, 0f, false, 99f) },
    };

    [Theory]
    [MemberData(nameof(Temperatures))]
    public void Temperatures_drive_the_icons_the_heat_meter_and_the_reduced_power(DeviceType model, int version, string temps, string power,
        (bool SensorIcon, bool Fan, float Heat, bool Reduced, float Value) expected)
    {
        using var f = new PanelFixture(model, version);
        f.Receive(power);
        f.Receive(temps);
        var t = f.Panels.Temperatures;
        var icons = f.F.Scene.NotifyIcons;
        Assert.Equal((expected.SensorIcon, expected.Fan), (icons.tempSensors.Visible, icons.fan.Visible));
        Assert.Equal(expected.Heat, f.F.Scene.StatusBar.hotMeter, 5);
        Assert.Equal(expected.Reduced, t.pwmFactorSlider!.Visible);
        Assert.Equal(expected.Value, t.pwmFactorSlider.Value, 3);
        Assert.Equal(model == DeviceType.ORV2 && expected.Reduced, t.reducedPowerText.Visible);
        Assert.Equal("50", t.cpuTempText.Text);
        Assert.Equal(0.5f, t.cpuTempImage.FillAmount, 5);
    }

    [Theory]
    [InlineData(DeviceType.ORV1, true)]
    [InlineData(DeviceType.ORV2, false)]
    [InlineData(DeviceType.EMU, false)]
    public void Only_the_first_model_shows_a_third_motor_from_its_check_in_on(DeviceType model, bool third)
    {
        using var f = new PanelFixture(model);
        var t = f.Panels.Temperatures;
        Assert.Equal((third, third), (t.motorTempTexts[2].Visible, t.motorTempImages[2].Visible));
        Assert.True(t.motorTempTexts[1].Visible);
    }

    [Fact]
    public void A_silent_motor_keeps_its_value_for_six_messages_then_shows_a_question_mark()
    {
        using var f = new PanelFixture();
        var t = f.Panels.Temperatures;
        f.Receive("E4 3C 28 28 32 3F 80 00 00");
        Assert.Equal(("60", 0.8f), (t.motorTempTexts[0].Text, t.motorTempImages[0].FillAmount));
        for (var i = 1; i <= 6; i++) f.Receive("E4 00 28 28 32 3F 80 00 00");
        Assert.Equal("60", t.motorTempTexts[0].Text);
        f.Receive("E4 00 28 28 32 3F 80 00 00");
        Assert.Equal("?", t.motorTempTexts[0].Text);
        f.Receive("E4 2D 28 28 32 3F 80 00 00");
        Assert.Equal(("45", (byte)0), (t.motorTempTexts[0].Text, t.zeroCounter[0]));
        Assert.Equal("40", t.motorTempTexts[1].Text);
    }

    [Fact]
    public void An_orv2_never_fills_the_third_motor_and_a_new_connection_hides_the_reduced_power()
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var t = f.Panels.Temperatures;
        f.Receive("32 00 00 00 50");
        f.Receive("E4 28 29 2A 32 3F 19 99 9A");
        Assert.Equal([40, 41, 0], t.mTemps.Select(b => (int)b));
        Assert.True(t.pwmFactorSlider!.Visible);
        f.F.Tcp.Cut();
        f.F.Connect(DeviceType.ORV2);
        Assert.False(t.pwmFactorSlider.Visible);
        Assert.Equal([40, 41, 0], t.mTemps.Select(b => (int)b));
    }

    [Fact]
    public void A_short_temperature_message_is_dropped()
    {
        using var f = new PanelFixture();
        f.Panels.Temperatures.HandleTempCommand(Hex.Bytes("E4 28 29"));
        Assert.Equal([0, 0, 0], f.Panels.Temperatures.mTemps.Select(b => (int)b));
        Assert.Contains(f.Log.Errors, e => e.StartsWith("Temperature message of 3 bytes dropped", StringComparison.Ordinal));
    }

    // ---- sensors ----

    public static TheoryData<string, SensorErrorScreen.SensorStatus[], bool, bool> SensorAnswers => new()
    {
        { "Sensor_OK;Unknown_State;AGC_High", [SensorErrorScreen.SensorStatus.Sensor_OK, SensorErrorScreen.SensorStatus.Unknown_State, SensorErrorScreen.SensorStatus.AGC_High], false, false },
        { "BusyError;Sensor_OK;Sensor_OK", [SensorErrorScreen.SensorStatus.BusyError, SensorErrorScreen.SensorStatus.Sensor_OK, SensorErrorScreen.SensorStatus.Sensor_OK], true, false },
        { "Whatever;3;0", [SensorErrorScreen.SensorStatus.Sensor_OK, SensorErrorScreen.SensorStatus.NACK_Error, SensorErrorScreen.SensorStatus.Sensor_OK], false, true },
        { "42;AGC_Range_High;x", [SensorErrorScreen.SensorStatus.Sensor_OK, SensorErrorScreen.SensorStatus.AGC_Range_High, SensorErrorScreen.SensorStatus.Sensor_OK], false, true },
        { " SensorIsOFF ;Bus_Collision\n;8", [SensorErrorScreen.SensorStatus.SensorIsOFF, SensorErrorScreen.SensorStatus.Bus_Collision, SensorErrorScreen.SensorStatus.Unknown_State], true, true },
        { "busyerror;SM_StartError;", [SensorErrorScreen.SensorStatus.Sensor_OK, SensorErrorScreen.SensorStatus.SM_StartError, SensorErrorScreen.SensorStatus.Sensor_OK], false, true },
    };

    [Theory]
    [MemberData(nameof(SensorAnswers))]
    public void Sensor_answers_set_the_three_states_and_the_faults_shown(string text, SensorErrorScreen.SensorStatus[] states, bool pitch, bool roll)
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var screen = f.Open<SensorErrorScreen>();
        f.Receive(FakeSimulatorLink.Prefixed(CommandIds.GET_SENSOR_STATUS, text));
        Assert.Equal(states, [screen.pitchStatus, screen.rollStatus, screen.yawStatus]);
        Assert.Equal((pitch, roll, false), (screen.pitchObj.ActiveSelf, screen.rollObj.ActiveSelf, screen.yawObj.ActiveSelf));
        Assert.Equal(pitch || roll, screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fault_is_named_in_red_and_explained_in_the_user_s_language()
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var screen = f.Open<SensorErrorScreen>();
        f.Receive(FakeSimulatorLink.Prefixed(CommandIds.GET_SENSOR_STATUS, "BusyError;AGC_High;Sensor_OK"));
        Assert.Equal("Pitch - <color=red>" + LocaleDropdown.GetString("busyerror") + "</color>", screen.pitchTitle.Text);
        Assert.Equal("Roll - <color=red>" + LocaleDropdown.GetString("agc_high") + "</color>", screen.rollTitle.Text);
        // The simulator's own name of the state stays, in small print, for the support.
        Assert.Equal(("code BusyError", "code AGC_High"), (screen.pitchText.Text, screen.rollText.Text));
    }

    [Fact]
    public void An_answer_of_two_parts_keeps_the_states()
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var screen = f.Open<SensorErrorScreen>();
        f.Receive(FakeSimulatorLink.Prefixed(CommandIds.GET_SENSOR_STATUS, "BusyError;Sensor_OK;Sensor_OK"));
        f.Receive(FakeSimulatorLink.Prefixed(CommandIds.GET_SENSOR_STATUS, "Sensor_OK;Sensor_OK"));
        Assert.Equal(SensorErrorScreen.SensorStatus.BusyError, screen.pitchStatus);
        Assert.True(screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Start_without_sensor_opens_the_screen_which_polls_until_closed()
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        f.RunState = "emergency mode";
        f.Run(0.5);
        f.Session.StartStopSim(false);
        Assert.True(f.Panels.Sensors.SceneObject.ActiveSelf);
        f.Run(1.5);
        Assert.Equal(["EB", "EB"], f.Sent);
        f.Panels.Sensors.closeButton.Press();
        f.Run(2);
        Assert.Equal(2, f.Sent.Count);
    }

    // ---- emergency switch ----

    [Fact]
    public void The_emergency_screen_opens_on_start_and_closes_when_the_switch_is_released()
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        f.RunState = "emergency switch";
        f.Run(0.5);
        f.Session.StartStopSim(false);
        var screen = f.Panels.Emergency;
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.Equal(LocaleDropdown.GetString("emergencyswitch"), screen.title.Text);
        f.Run(1);
        Assert.True(screen.SceneObject.ActiveSelf);
        f.RunState = "disabled";
        f.Run(0.5);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Empty(f.Sent);
    }

    // ---- centre calibration ----

    private const string OffsetAnswer = "E7 40 A0 00 00 BF 00 00 00 3E 80 00 00";

    [Fact]
    public void The_tuners_add_to_the_stored_offset_read_when_the_page_opens()
    {
        using var f = new PanelFixture();
        var page = f.Open<CalibPage>();
        Assert.Equal(["E7 00 00 00 00 00 00 00 00 00 00 00 00 00"], f.Sent);
        f.Receive(OffsetAnswer);
        f.Run(0.25);
        Assert.Equal("Yaw: 5 Pitch: -0.5 Roll: 0.25", page.centerpos_text.Text);
        f.Clear();
        page.pitchTuner.Value = 1;
        Assert.Equal(["E7 01 40 A0 00 00 3F 00 00 00 3E 80 00 00"], f.Sent);
        Assert.True(f.Session.shouldSave);
        f.Clear();
        page.resetButton.Press();
        Assert.Equal(0f, page.pitchTuner.Value);
        Assert.Equal(["E7 00 00 00 00 00 00 00 00 00 00 00 00 00"], f.Sent);
    }

    [Fact]
    public void Automatic_calibration_can_be_cancelled_from_its_overlay()
    {
        using var f = new PanelFixture();
        var page = f.Open<CalibPage>();
        f.Clear();
        page.autoCalibrationButton.Press();
        Assert.Equal(["55 02"], f.Sent);
        Assert.Equal(LocaleDropdown.GetString("autocalibinprogress"), f.F.Scene.Loading.loadText.Text);
        Assert.True(f.F.Scene.Loading.cancelButton.Visible);
        f.RunState = "calibration";
        f.Run(0.5);
        f.F.Scene.Loading.cancelButton.Press();
        Assert.Equal(["55 02", "A2 00"], f.Sent);
        Assert.False(f.F.Scene.Loading.IsShown);
    }

    [Fact]
    public void The_balance_indicator_shows_the_first_two_motor_speeds_while_open()
    {
        using var f = new PanelFixture();
        var page = f.Open<CalibPage>();
        f.Speeds.MotorSpeeds = [12.5f, -30, 99];
        f.Run(0.1);
        Assert.Equal(0f, page.pitchBalance.Value);
        page.balanceActivatorButton.Press();
        Assert.False(page.balanceActivatorButton.Visible);
        f.Run(0.1);
        Assert.Equal((12.5f, -30f), (page.pitchBalance.Value, page.rollBalance.Value));
        page.balanceCloseButton.Press();
        f.Speeds.MotorSpeeds = [1, 1, 1];
        f.Run(0.1);
        Assert.Equal(12.5f, page.pitchBalance.Value);
        Assert.True(page.balanceActivatorButton.Visible);
    }

    // The texts follow the invariant culture whatever the test machine's language.
    [Fact]
    public void The_centre_text_is_written_with_a_decimal_point()
    {
        var culture = CultureInfo.CurrentCulture;
        using var f = new PanelFixture();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var page = f.Open<CalibPage>();
            f.Receive(OffsetAnswer);
            f.Run(0.25);
            Assert.Equal("Yaw: 5 Pitch: -0.5 Roll: 0.25", page.centerpos_text.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
