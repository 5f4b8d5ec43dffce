namespace Orvex.Tests.panels;

public sealed partial class TuningWindowTests
{
    private static Component Page(PanelFixture f, Type type) => f.Panels.WithPages.Single(p => p.GetType() == type);

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_window_asks_for_its_values_when_shown(Type panel, DeviceType model, int version, double after, string[] expected)
    {
        using var f = new PanelFixture(model, version);
        Page(f, panel).SceneObject.SetActive(true);
        if (after > 0) f.Run(after);
        Assert.Equal(expected, f.Sent);
    }

    [Theory]
    [MemberData(nameof(SetForms))]
    public void A_change_sends_the_set_form_and_an_answer_is_never_echoed(string _, DeviceType model, Action<Panels> change, string[] expected)
    {
        using var f = new PanelFixture(model);
        foreach (var page in f.Panels.WithPages) page.SceneObject.SetActive(false);
        change(f.Panels);
        Assert.Equal(expected, f.Sent);
    }

    // ---- traction control ----

    [Fact]
    public void A_traction_answer_without_encoder_hides_the_window_and_shows_the_error()
    {
        using var f = new PanelFixture();
        var trc = f.Open<TractionControl>();
        f.Receive("D5 00 00 00 00");
        Assert.False(trc.ENCODER_OK);
        Assert.False(trc.content.ActiveSelf);
        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("noencoder")), f.Shown);
        Assert.True(f.F.Scene.NotifyIcons.trc.Visible);
        Assert.False(trc.toggle.Interactable);
        Assert.Empty(f.Sent.Skip(1));
    }

    [Fact]
    public void A_traction_answer_with_encoder_shows_its_values_and_the_switch_on()
    {
        using var f = new PanelFixture();
        var trc = f.Open<TractionControl>();
        f.Receive("D5 00 00 00 00");
        f.Receive("D5 1E 32 05 02");
        Assert.True(trc.ENCODER_OK);
        Assert.True(trc.content.ActiveSelf);
        Assert.Equal(["30", "50", "5", "2"], new[] { trc.minPWM, trc.percent, trc.offsetIncrease, trc.offsetDecrease }.Select(i => i.Text));
        Assert.True(trc.toggle.IsOn && trc.toggle.Interactable);
        Assert.False(f.F.Scene.NotifyIcons.trc.Visible);
        Assert.True(trc.IsOn());
    }

    [Fact]
    public void The_received_offset_increase_is_shown_as_received_not_as_the_switch_default()
    {
        using var f = new PanelFixture();
        var trc = f.Panels.Traction;
        trc.GotSetting(30, 50, 7, 2);
        Assert.Equal("7", trc.offsetIncrease.Text);
    }

    [Fact]
    public void The_traction_switch_writes_the_offset_and_sends_nothing()
    {
        using var f = new PanelFixture();
        var trc = f.Panels.Traction;
        trc.GotSetting(30, 50, 0, 2);
        trc.toggle.IsOn = true;
        Assert.Equal("5", trc.offsetIncrease.Text);
        trc.toggle.IsOn = false;
        Assert.Equal("0", trc.offsetIncrease.Text);
        Assert.Empty(f.Sent);
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Traction_and_drift_send_no_value_that_is_not_a_byte(string bad)
    {
        using var f = new PanelFixture();
        var trc = f.Panels.Traction;
        trc.GotSetting(30, 50, 5, 2);
        trc.offsetDecrease.Text = bad;
        trc.Send();
        Assert.Equal(("Error", "Invalid parameters!"), f.Shown);

        var drift = f.Panels.Drift;
        drift.GotSetting(true, 1, 2, 3);
        drift.strictness.Text = bad;
        drift.Send();
        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("invalidparams")), f.Shown);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void Showing_traction_control_forgets_the_parameters_until_the_answer()
    {
        using var f = new PanelFixture();
        var trc = f.Panels.Traction;
        trc.GotSetting(30, 50, 5, 2);
        f.Open<TractionControl>();
        Assert.Equal(0, trc.TrcParameters.min);
        f.Receive("D5 1F 33 06 03");
        Assert.Equal((31, 6), (trc.TrcParameters.min, trc.TrcParameters.offsetIncrease));
    }

    [Fact]
    public void The_encoder_profile_fills_the_four_inputs_and_sends_nothing()
    {
        using var server = new ProfileServer("40,60,5,3");
        using var f = new PanelFixture(parameterServer: server.Address + "/");
        var trc = f.Open<TractionControl>();
        f.Clear();
        trc.onlineButton.Press();
        Assert.True(Pump.Until(f.Host, () => trc.minPWM.Text == "40"));
        Assert.Equal(["40", "60", "5", "3"], new[] { trc.minPWM, trc.percent, trc.offsetIncrease, trc.offsetDecrease }.Select(i => i.Text));
        Assert.Equal(["/vadevover/parameters/encoder"], server.Paths);
        Assert.False(f.F.Scene.Loading.IsShown);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void A_hanging_parameter_server_times_out_and_is_logged()
    {
        using var server = new ProfileServer("", silent: true);
        using var f = new PanelFixture(parameterServer: server.Address);
        var trc = f.Open<TractionControl>();
        trc.GotSetting(30, 50, 5, 2);
        trc.profileTimeout = TimeSpan.FromSeconds(0.3);
        trc.onlineButton.Press();
        Assert.True(Pump.Until(f.Host, () => f.Log.Contains("cannot download encoder profile: no answer within 0.3 s")));
        Assert.Equal("30", trc.minPWM.Text);
    }

    // ---- parking ----

    [Theory]
    [InlineData(2000f, true, "2s")]
    [InlineData(1500f, true, "1.5s")]
    [InlineData(500f, true, "0.5s")]
    [InlineData(700f, true, "0.5s")]
    [InlineData(0f, false, "0.5s")]
    [InlineData(-1f, false, "0.5s")]
    public void The_parking_time_selects_its_entry_or_the_first(float time, bool on, string entry)
    {
        using var f = new PanelFixture();
        var park = f.Panels.Parking;
        park.time.Value = 3;
        park.GotSetting(10, 2, 1, time, true);
        Assert.Equal((on, entry), (park.enabledToggle.IsOn, park.time.SelectedText));
        Assert.Equal((10f, 2f, 1f), (park.yaw.Value, park.pitch.Value, park.roll.Value));
    }

    [Fact]
    public void A_parking_entry_that_is_no_number_sends_nothing()
    {
        using var f = new PanelFixture();
        var park = f.Panels.Parking;
        park.time.SetOptions(["fast"]);
        park.enabledToggle.IsOn = true;
        park.Save();
        Assert.Empty(f.Sent);
    }

    // ---- intervals ----

    [Theory]
    [InlineData(1, 4f, "100")]
    [InlineData(2, 3f, "50")]
    [InlineData(3, 2f, "33")]
    [InlineData(4, 1f, "25")]
    [InlineData(0, 4f, "100")]
    [InlineData(9, 1f, "25")]
    public void The_telemetry_slider_runs_opposite_to_the_byte(byte telemetry, float slider, string label)
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var intervals = f.Panels.Intervals;
        intervals.GotSetting(telemetry, 3);
        Assert.Equal((slider, label, "75"), (intervals.telemetrySlider.Value, intervals.telemetryText.Text, intervals.udpText.Text));
        Assert.Empty(f.Sent);
    }

    // ---- rocking ----

    [Fact]
    public void A_rocking_answer_while_the_window_is_open_is_not_sent_back()
    {
        using var f = new PanelFixture();
        var rocking = f.Open<RockingWindow>();
        f.Clear();
        f.Receive("F4 07 03");
        Assert.Equal((7f, 3f), (rocking.ampSlider.Value, rocking.speedSlider.Value));
        Assert.Empty(f.Sent);
        Assert.True(rocking.shouldSend);
    }
}
