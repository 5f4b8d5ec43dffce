using System.Net;
using System.Numerics;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The motion components set up alone for <c>--scene</c>: the preview of the second model in its three-axis look
/// (<see cref="Orvex"/>), the first model with its live figures as the main screen shows them (<see cref="Feedback"/>),
/// the circles at a sample pose, the demo page and the test environment. None of them touches the network: the
/// figures come from a sample datagram handed to the parser, and the demo's datagrams go nowhere.
/// </summary>
public static class MotionScenes
{
    /// <summary>The pose of the preview scene, as the simulator reports it: x pitch, y yaw, z roll, degrees.</summary>
    public static readonly Vector3 ShowPose = new(8, 12, 347);

    /// <summary>
    /// A first-model datagram: simulator at yaw 12.5, pitch 350 (10 down), roll 8; the game asking for 20, 355, 12;
    /// motor speeds, PWM values with one negative, the calibration digits and 3.7 V.
    /// </summary>
    public const string SampleOrv1Datagram =
        "SY[12.5]SP[350.0]SR[8.0]GY[20.0]GP[355.0]GR[12.0]MS[118_rpm  -84_rpm  16_rpm]PW[142 -96 38]"
        + "DB[Calibstate 1111 imu ok]BV[3.7]";

    public static readonly IPAddress SampleAddress = IPAddress.Loopback;

    /// <summary>The second model, three axes, at <see cref="ShowPose"/>.</summary>
    public static ORVEX Orvex(Host host)
    {
        var orvex = host.CreateObject("Preview").AddComponent<ORVEX>();
        orvex.SetDeviceType(DeviceType.ORV2);
        orvex.setDOF(DOFs.DOF_3);
        orvex.RotateTo(ShowPose);
        // The joints take the pose at once rather than on the first fixed step.
        orvex.Step(1);
        return orvex;
    }

    /// <summary>The first model fed by <see cref="SampleOrv1Datagram"/>: preview, circles and figures.</summary>
    public static UDPParser Feedback(Host host)
    {
        var device = new ZavOvudad(SampleAddress, 50020, 50010, "ORV1-SAMPLE", "Orvex One", DeviceStatus.Available) { DeviceType = DeviceType.ORV1 };
        var previewObject = host.CreateObject("Preview");
        var preview = previewObject.AddComponent<ORVEX>();
        preview.SetDeviceType(DeviceType.ORV1);
        var circles = previewObject.CreateChild("PositionCircles").AddComponent<PositionsCircles>();
        var parser = host.CreateObject("Feedback").AddComponent(new UDPParser
        {
            session = new FixedFeedbackSession(device),
            circles = circles,
            preview = preview,
        });
        parser.DidRecieveUDPMessage(SampleOrv1Datagram, new IPEndPoint(SampleAddress, 28067));
        return parser;
    }

    /// <summary>The circles with the simulator tilted forward left and the game asking for more.</summary>
    public static PositionsCircles Circles(Host host)
    {
        var circles = host.CreateObject("PositionCircles").AddComponent<PositionsCircles>();
        circles.tiltMaxLimit = 35;
        circles.RotateSimTo(new Vector3(12, 25, 10));
        circles.RotateGameTo(new Vector3(20, 40, 18));
        return circles;
    }

    /// <summary>The demo page running a manual demo in a session that is not connected; its datagrams are dropped.</summary>
    public static DemoParser Demo(Host host)
    {
        var demo = MotionSceneOf(host).Demo;
        demo.ManualRide();
        demo.pitch.Value = 0.45f;
        demo.roll.Value = -0.3f;
        demo.sAmp.Value = 35;
        demo.sHz.Value = 28;
        demo.sFan.Value = 60;
        return demo;
    }

    /// <summary>The test environment, open, with the buzzer notice showing and the sample figures live.</summary>
    public static TestMode TestEnvironment(Host host)
    {
        var motion = MotionSceneOf(host);
        var controls = TestEnvironmentControls.AddTo(motion.TestMode, null);
        controls.Enter();
        // As with the buzzer switched off.
        motion.TestMode.buzzerDisabled.Visible = true;
        return motion.TestMode;
    }

    /// <summary>The view of <see cref="TestEnvironment"/>, with the scene's circles and figures.</summary>
    public static View TestEnvironmentView(TestMode mode, ViewContext context) => new TestModeView(mode,
        mode.SceneObject.GetComponent<TestEnvironmentControls>(),
        context.Host.Single<PositionsCircles>(),
        context.Host.Components.OfType<UDPParser>().FirstOrDefault(),
        context);

    private static MotionScene MotionSceneOf(Host host)
    {
        host.SetService<IDatagramSender>(new DiscardingSender());
        var scene = AppScene.Build(host, new SceneOptions { Full = false });
        var motion = MotionScene.AddTo(scene);
        scene.MainScreen.SetActive(true);
        motion.DemoPage.SetActive(true);
        SampleLimits(scene.Session);
        // Somewhere to send to, so a manual demo runs without a simulator; the sender drops it all.
        motion.Demo.endpoint = new IPEndPoint(SampleAddress, DemoParser.DEMO_PORT);
        motion.Parser.session = new FixedFeedbackSession(
            new ZavOvudad(SampleAddress, 50020, 50010, "ORV1-SAMPLE", "Orvex One", DeviceStatus.Available) { DeviceType = DeviceType.ORV1 });
        motion.Parser.DidRecieveUDPMessage(SampleOrv1Datagram, new IPEndPoint(SampleAddress, 28067));
        return motion;
    }

    /// <summary>Limits as a simulator reports them (yaw 180, pitch 30 forward and 20 back, roll 25), without sending anything.</summary>
    public static void SampleLimits(ConfigManager session)
    {
        session.yawLimitSlider.SetValueWithoutNotify(180);
        session.pitchForwardSlider.SetValueWithoutNotify(30);
        session.pitchBackSlider.SetValueWithoutNotify(20);
        session.rollLimitSlider.SetValueWithoutNotify(25);
    }

    /// <summary>A datagram sender that sends nothing and remembers the last datagram.</summary>
    public sealed class DiscardingSender : IDatagramSender
    {
        public byte[]? Last { get; private set; }

        public int Count { get; private set; }

        public void Send(IPEndPoint endpoint, byte[] datagram)
        {
            Last = datagram;
            Count++;
        }
    }
}
