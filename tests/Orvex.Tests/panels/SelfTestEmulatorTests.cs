using Orvex.Simulator;
using Orvex.Tests.Simulator;

namespace Orvex.Tests.panels;

/// <summary>
/// The app's self test, whole, against the emulator over loopback with the real channels: the test's 27 s of
/// virtual time and the emulator's clock move in step. A healthy simulator passes; each fault gives its finding.
/// </summary>
public sealed class SelfTestEmulatorTests : IDisposable
{
    private readonly AppBesideEmulator app = new(DeviceType.ORV1);
    private readonly Panels panels;

    public SelfTestEmulatorTests()
    {
        MotionScene.AddTo(app.Scene);
        panels = PanelsScene.AddTo(app.Scene, new PanelOptions { DatagramSender = app.OpenSender });
    }

    public void Dispose() => app.Dispose();

    /// <summary>Opens the test, confirms the shell is off and runs it to its result.</summary>
    private SelfTest RunSelfTest()
    {
        var test = panels.SelfTest;
        test.SceneObject.SetActive(true);
        Assert.Equal(SelfTest.Phase.Prepared, test.State);
        test.ackBtn.Press();
        app.Scene.Dialog.Yes();
        Assert.Equal(SelfTest.Phase.Running, test.State);
        Assert.True(app.RunUntil(() => test.State == SelfTest.Phase.Result, 28), "the self test did not end: " + test.text.Text);
        return test;
    }

    // what is wrong with the simulator, what the self test finds (type and id, in the order found)
    public static TheoryData<string, Action<SimulatorDevice>, string[]> Faults => new()
    {
        { "healthy", _ => { }, [] },
        { "no encoder reader", d => d.SetEncoderReader(false), ["NO_ENCODER 0"] },
        { "no temperature sensor on motor 3", d => d.SetTemperatureSensor(3, false), ["NO_TEMP_SENSOR 0"] },
        { "every motor reads 0 degrees", d => d.ReportTemperature(0), ["NO_TEMP_SENSOR 0"] },
        { "motor 2 unreachable", d => d.SetMotorFault(2, MotorFault.Unreachable), ["COMM_ERROR 2"] },
        { "motor 2 stalled", d => d.SetMotorFault(2, MotorFault.Stalled), ["ZERO_SPEED 2"] },
        // Motor 1 standing still in the pitch test also looks like a motor in the wrong place.
        { "motor 1 stalled", d => d.SetMotorFault(1, MotorFault.Stalled), ["ZERO_SPEED 1", "SWAP_MOTOR 1"] },
        { "motor 3 unreachable", d => d.SetMotorFault(3, MotorFault.Unreachable), ["COMM_ERROR 3", "SWAP_MOTOR 1"] },
        { "motor 3 reversed", d => d.SetMotorFault(3, MotorFault.Reversed), ["WRONG_DIRECTION 3"] },
        { "motors 1 and 2 swapped", d => d.SetMotorsSwapped(true), ["SWAP_MOTOR 1"] },
        {
            "no encoder, motor 1 reversed, motor 2 unreachable",
            d =>
            {
                d.SetEncoderReader(false);
                d.SetMotorFault(1, MotorFault.Reversed);
                d.SetMotorFault(2, MotorFault.Unreachable);
            },
            ["NO_ENCODER 0", "WRONG_DIRECTION 1", "COMM_ERROR 2"]
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_self_test_finds_what_is_wrong_with_the_simulator(string name, Action<SimulatorDevice> fault, string[] expected)
    {
        fault(app.Device);
        app.Connect();
        var test = RunSelfTest();
        Assert.True(expected.SequenceEqual(test.Errors.Select(e => e.type + " " + e.motorid)),
            name + ": found " + string.Join(", ", test.Errors.Select(e => e.type + " " + e.motorid)));
        if (expected.Length == 0) Assert.Equal("<color=green>No errors detected</color>", test.text.Text);
    }

    [Fact]
    public void A_passed_test_leaves_the_simulator_stopped_with_its_settings_back()
    {
        app.Connect();
        var before = app.Device.Settings;
        var test = RunSelfTest();
        Assert.Empty(test.Errors);
        Assert.True(app.RunUntil(() => app.Device.RunState == SimulatorRunState.Disabled, 3), "run state " + app.Device.RunState);
        var after = app.Device.Settings;
        Assert.Equal((before.Power, before.TcsMinPwm, before.TcsPercent, before.TcsOffsetIncrease, before.TcsOffsetDecrease),
            (after.Power, after.TcsMinPwm, after.TcsPercent, after.TcsOffsetIncrease, after.TcsOffsetDecrease));
        // The seat never left the bench: the test positions held it while the motors turned.
        Assert.Equal(Pose.Zero, app.Device.ActualPose);
        var sent = Assert.Single(app.Senders);
        Assert.Equal(["Y[50]P[0]R[0]", "Y[0]P[0]R[0]", "Y[0]P[30]R[0]", "Y[0]P[0]R[0]"], sent.Sent.Select(d => System.Text.Encoding.ASCII.GetString(d)));
    }

    [Fact]
    public void With_the_traction_window_read_first_the_test_switches_traction_control_off_and_back_on()
    {
        app.Connect();
        panels.Traction.SceneObject.SetActive(true);
        Assert.True(app.RunUntil(() => panels.Traction.TrcParameters.min == 30, 2));
        panels.Traction.SceneObject.SetActive(false);
        var offsets = new List<byte>();
        app.Device.Changed += () => offsets.Add(app.Device.Settings.TcsOffsetIncrease);
        var test = RunSelfTest();
        Assert.Empty(test.Errors);
        Assert.Contains((byte)0, offsets);
        Assert.Equal(5, app.Device.Settings.TcsOffsetIncrease);
    }

}
