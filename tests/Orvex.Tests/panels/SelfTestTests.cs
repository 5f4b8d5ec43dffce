namespace Orvex.Tests.panels;

public sealed class SelfTestTests : IDisposable
{
    private const string Fine = "E4 28 29 2A 30 3F 80 00 00";
    private readonly PanelFixture f = new();
    private readonly SelfTest test;

    public SelfTestTests()
    {
        test = f.Panels.SelfTest;
        f.Receive("D5 1E 32 05 02");
        f.Receive("32 00 00 00 50");
        f.Clear();
    }

    public void Dispose() => f.Dispose();

    /// <summary>Opens the test, confirms, and runs it with the given speeds in the yaw and pitch steps.</summary>
    private void RunTest(float[] yaw, float[] pitch, string temps = Fine)
    {
        f.Receive(temps);
        f.Open<SelfTest>();
        test.ackBtn.Press();
        f.F.Scene.Dialog.Yes();
        f.Run(14);
        f.Speeds.MotorSpeeds = yaw;
        f.Run(4);
        f.Speeds.MotorSpeeds = pitch;
        f.Run(9.1);
    }

    private static readonly float[] YawOk = [-40, -40, -40];
    private static readonly float[] PitchOk = [40, 2, -35];

    public static TheoryData<float[], float[], string, string[]> Verdicts => new()
    {
        { YawOk, PitchOk, Fine, [] },
        { [-1, -1, -1], PitchOk, Fine, ["COMM_ERROR 1", "COMM_ERROR 2", "COMM_ERROR 3"] },
        { [0, 0, 0], [40, 10, 40], Fine, ["ZERO_SPEED 1", "ZERO_SPEED 2", "ZERO_SPEED 3", "SWAP_MOTOR 1"] },
        { [10, -5, 0], PitchOk, Fine, ["WRONG_DIRECTION 1", "ZERO_SPEED 3"] },
        { [-0.5f, -2, -1.5f], [30, -5, -30], Fine, [] },
        { YawOk, [29, 0, 40], Fine, ["SWAP_MOTOR 1"] },
        { YawOk, [40, -6, 40], Fine, ["SWAP_MOTOR 1"] },
        { YawOk, [-40, 0, -29.9f], Fine, ["SWAP_MOTOR 1"] },
        { YawOk, PitchOk, "E4 28 00 00 30 3F 80 00 00", ["NO_TEMP_SENSOR 0"] },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_verdict_follows_the_reported_motor_speeds(float[] yaw, float[] pitch, string temps, string[] expected)
    {
        RunTest(yaw, pitch, temps);
        Assert.Equal(expected, test.Errors.Select(e => e.type + " " + e.motorid));
        Assert.Equal(SelfTest.Phase.Result, test.State);
        Assert.Equal(("OK", true), (test.cancelBtn.Label, test.cancelBtn.Visible));
        if (expected.Length == 0) Assert.Equal("<color=green>No errors detected</color>", test.text.Text);
    }

    [Fact]
    public void The_result_lists_each_finding_in_red_with_its_motor()
    {
        RunTest([-1, 0, -40], PitchOk);
        Assert.Equal("Error(s) found on self diagnostics:\n<color=red>No answer from the motor</color>, motor 1  <size=14>code COMM_ERROR</size>\n"
            + "<color=red>The motor does not turn</color>, motor 2  <size=14>code ZERO_SPEED</size>\n", test.text.Text);
        Assert.True(f.Log.Contains("SelfTest: found error: COMM_ERROR motorid: 1"));
        Assert.True(f.Log.Contains("SELFTEST ENDED"));
    }

    [Fact]
    public void Every_kind_of_finding_has_a_caption_in_every_shipped_language()
    {
        foreach (var type in Enum.GetValues<SelfTest.ErrorType>())
        {
            Assert.True(SelfTest.CaptionKeys.TryGetValue(type, out var key), type + " has no caption");
            foreach (var table in StringTables.Shipped)
                Assert.True(table.Strings.ContainsKey(key), table.Name + " has no text for " + key);
        }
    }

    [Fact]
    public void The_sequence_changes_restores_and_commands_in_order_over_27_seconds()
    {
        f.Receive(Fine);
        f.Open<SelfTest>();
        Assert.True(f.Log.Contains("SelfTest Init Power: 80; yawLimit: False; TRC: 5"));
        Assert.Equal(SelfTest.REMOVE_SHELL, test.bowl.Clip);
        test.ackBtn.Press();
        Assert.Equal(SelfTest.CONFIRM_QUESTION, f.F.Scene.Dialog.question.Text);
        Assert.Empty(f.Sent);
        f.F.Scene.Dialog.Yes();
        Assert.False(test.ackBtn.Visible || test.cancelBtn.Visible);
        f.Run(13.1);
        f.Receive("A1");
        f.Speeds.MotorSpeeds = [-40, -40, -40];
        f.Run(4);
        f.Speeds.MotorSpeeds = [40, 2, -35];
        f.Run(9.7);
        Assert.Equal(SelfTest.Phase.Running, test.State);
        f.Run(0.3);
        Assert.Equal(SelfTest.Phase.Result, test.State);
        Assert.Equal(["D5 1E 32 00 02", "32 00 00 00 32", "55 01", "A1", "A2 00", "D5 1E 32 05 02", "32 00 00 00 50"], f.Sent);
        var udp = Assert.Single(f.Udp);
        Assert.Equal(["Y[50]P[0]R[0]", "Y[0]P[0]R[0]", "Y[0]P[30]R[0]", "Y[0]P[0]R[0]"], udp.Texts);
        Assert.Equal(50010, udp.Target.Port);
        Assert.Empty(test.Errors);

        test.cancelBtn.Press();
        Assert.False(test.SceneObject.ActiveSelf);
        Assert.True(udp.Disposed);
        Assert.True(test.bowl.AtRest);
    }

    [Fact]
    public void Cancel_before_confirming_leaves_every_setting_untouched()
    {
        f.Open<SelfTest>();
        test.cancelBtn.Press();
        f.F.Scene.Dialog.Yes();
        f.Run(30);
        Assert.Empty(f.Sent);
        Assert.Empty(f.Udp[0].Sent);
        Assert.False(test.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_page_mid_test_stops_the_simulator_and_puts_the_settings_back()
    {
        f.Open<SelfTest>();
        test.ackBtn.Press();
        f.F.Scene.Dialog.Yes();
        f.Run(13.1);
        f.Receive("A1");
        f.Clear();
        f.F.Scene.Navigation.DoBack();
        Assert.False(test.SceneObject.ActiveSelf);
        Assert.Equal(["A2 00", "D5 1E 32 05 02", "32 00 00 00 50"], f.Sent);
        Assert.Equal(["Y[50]P[0]R[0]", "Y[0]P[0]R[0]"], f.Udp[0].Texts);
        f.Run(20);
        Assert.Equal(3, f.Sent.Count);
    }

    [Theory]
    [InlineData("emergency mode", false, "No tracker", "Please enable the tracker!")]
    [InlineData("disabled", true, "In game", "Device is in game. Please disconnect client before continuing!")]
    public void No_test_without_the_tracker_or_while_a_game_holds_the_simulator(string runState, bool inGame, string title, string message)
    {
        f.F.Beat(runState, reserved: inGame, game: "Racer");
        test.Init();
        Assert.Equal((title, message), f.Shown);
        Assert.False(test.SceneObject.ActiveSelf);
        Assert.Empty(f.Udp);
        Assert.Equal(SelfTest.Phase.Hidden, test.State);
    }
}
