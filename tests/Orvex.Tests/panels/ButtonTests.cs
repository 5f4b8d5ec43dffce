namespace Orvex.Tests.panels;

public sealed class ButtonTests
{
    // Which button, how long the finger stays down, the run state, and what is sent (release included).
    public static TheoryData<StartStopHold.ButtonType, double, string, string[]> Presses => new()
    {
        { StartStopHold.ButtonType.STARTSTOP, 0.3, "simulation mode", ["A2 00"] },
        { StartStopHold.ButtonType.STARTSTOP, 0.45, "simulation mode", ["A2 00"] },
        { StartStopHold.ButtonType.STARTSTOP, 0.6, "simulation mode", ["A2 01"] },
        { StartStopHold.ButtonType.STARTSTOP, 2, "simulation mode", ["A2 01"] },
        { StartStopHold.ButtonType.STARTSTOP, 0.3, "disabled", ["A1"] },
        { StartStopHold.ButtonType.STARTSTOP, 2, "disabled", ["A1"] },
        { StartStopHold.ButtonType.CALIBRATE, 0.1, "disabled", ["55 00"] },
        { StartStopHold.ButtonType.CALIBRATE, 2, "disabled", ["55 01"] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_short_press_clicks_and_a_half_second_hold_holds(StartStopHold.ButtonType type, double seconds, string runState, string[] expected)
    {
        using var f = new PanelFixture();
        f.RunState = runState;
        f.Run(0.5);
        var button = type == StartStopHold.ButtonType.STARTSTOP ? f.Session.startStopButton : f.Session.calibrateButton;
        f.Clear();
        button.Down();
        f.Host.RunFor(seconds);
        button.Up();
        f.Host.RunFrames(1);
        Assert.Equal(expected, f.Sent);
    }

    [Fact]
    public void The_hold_fires_at_half_a_second_while_the_finger_is_still_down()
    {
        using var f = new PanelFixture();
        var button = f.Session.calibrateButton;
        button.Down();
        f.Host.RunFor(0.45);
        Assert.Empty(f.Sent);
        f.Host.RunFor(0.1);
        Assert.Equal(["55 01"], f.Sent);
        Assert.Equal(StartStopHold.CALIBRATING_LABEL, button.Label);
        f.Host.RunFor(0.5);
        Assert.Equal(StartStopHold.CALIBRATE_LABEL, button.Label);
        button.Up();
        Assert.Single(f.Sent);
    }

    [Fact]
    public void A_button_that_is_not_operable_ignores_presses_and_a_stray_release_is_no_click()
    {
        using var f = new PanelFixture();
        var button = f.Session.calibrateButton;
        button.Interactable = false;
        button.Down();
        f.Host.RunFor(1);
        button.Up();
        button.Interactable = true;
        button.Up();
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void A_hold_whose_release_was_dropped_while_parking_leaves_the_next_short_press_its_click()
    {
        using var f = new PanelFixture();
        var button = f.Session.startStopButton;
        void Press(double seconds)
        {
            button.Down();
            f.Host.RunFor(seconds);
            button.Up();
            f.Host.RunFrames(1);
        }

        f.Run(0.5);
        Press(0.2);
        f.RunState = "simulation mode";
        f.Run(1);
        button.Down();
        f.Host.RunFor(0.6);
        Assert.Equal(["A1", "A2 01"], f.Sent);

        // The simulator parks: the button is not operable, and the finger lifts then, unheard.
        f.RunState = "parking";
        f.Run(1);
        Assert.False(button.Interactable);
        button.Up();
        f.RunState = "disabled";
        f.Run(1);
        f.Clear();

        Press(0.2);
        Assert.Equal(["A1"], f.Sent);
    }

    [Fact]
    public void Feature_lists_hold_every_feature_in_wire_order()
    {
        using var f = new PanelFixture();
        Assert.Equal(["NONE", "START", "STOP", "STARTSTOP", "STARTROCKING", "VIBRATIONONOFF"], f.Panels.ArcadeButtons.redDropdown.Options);
        Assert.Equal(f.Panels.ArcadeButtons.redDropdown.Options, f.Panels.ArcadeButtons.greenDropdown.Options);
    }

    [Fact]
    public void The_arcade_answer_fills_the_window_and_sends_nothing_back()
    {
        using var f = new PanelFixture();
        var arcade = f.Open<ArcadeButtons>();
        f.Clear();
        f.Receive("FA 01 03 00 00 00 00 23 3F A0 00 00");
        Assert.Equal(("STARTSTOP", "NONE", true), (arcade.redDropdown.SelectedText, arcade.greenDropdown.SelectedText, arcade.allowDisableToggle.IsOn));
        Assert.Equal(("35", "1.25"), (arcade.weightTresholdInput.Text, arcade.weightScalerInput.Text));
        Assert.Empty(f.Sent);
        arcade.allowDisableToggle.IsOn = false;
        Assert.Equal(["FA 01 00 03 00 00 00 00 23 3F A0 00 00"], f.Sent);
    }
}
