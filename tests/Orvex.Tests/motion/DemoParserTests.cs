/*
 * Drives the demo panel by pressing its buttons and moving its sliders, runs virtual frames, and
 * checks the text of the datagrams that come out. Each test gets its own fixture with a connected
 * simulator and fixed tilt limits; frames pass only when a test runs them, so a datagram count or
 * an angle after n frames is exact. The simulator's side is played by hand: an answer such as "A1"
 * to a start or "A2" to a stop arrives only when a test feeds it in, which is how the tests
 * separate a demo that is merely sending from a simulator that has started. Two further tests
 * cover the test environment and the pose streamer on the same scene.
 */
using System.Numerics;

namespace Orvex.Tests.motion;

public sealed class DemoParserTests : IDisposable
{
    private readonly MotionFixture m;

    /// <summary>
    /// xUnit makes a new instance for each test case through this constructor, so no slider, mode
    /// or captured datagram carries over from one case to the next.
    /// </summary>
    public DemoParserTests() : this(null, null) { }

    private DemoParserTests(RideClip? ride, IGravitySensor? gravity)
    {
        m = new MotionFixture(ride, gravity);
        m.Host.VirtualFrameSeconds = 0.02; // one fixed step per frame
        m.F.Connect(DeviceType.ORV1);
        m.Motion.DemoPage.SetActive(true);
        // The three limits differ, so a value scaled by the wrong one shows in the datagram: a
        // slider at 0.5 gives 15 with the forward limit, 10 with the back limit and 12.5 with the
        // roll limit.
        SetLimits(pitchForward: 30, pitchBack: 20, roll: 25);
    }

    public void Dispose() => m.Dispose();

    private DemoParser D => m.Demo;

    private void SetLimits(float pitchForward, float pitchBack, float roll)
    {
        var s = m.F.Session;
        s.pitchForwardSlider.SetValueWithoutNotify(pitchForward);
        s.pitchBackSlider.SetValueWithoutNotify(pitchBack);
        s.rollLimitSlider.SetValueWithoutNotify(roll);
    }

    /// <summary>
    /// The ride and the sensor go in when the scene is built, so a test that needs its own builds a
    /// second, complete instance here. The caller disposes it and must use its m and Demo, not the
    /// outer ones.
    /// </summary>
    private static DemoParserTests With(RideClip? ride = null, IGravitySensor? gravity = null) => new(ride, gravity);

    // ---- the datagram ----

    public static TheoryData<float, float, float, int, int, int, string> Datagrams => new()
    {
        { 12.5f, -3, 0, 0, 0, 0, "Y[012.500]P[-003.000]R[000.000]V[0,0,0,0]F[0,0]" },
        { 1234.5f, 0, 0, 0, 0, 0, "Y[1234.500]P[000.000]R[000.000]V[0,0,0,0]F[0,0]" },
        { -0.0001f, -0f, 0.0004f, 0, 0, 0, "Y[000.000]P[000.000]R[000.000]V[0,0,0,0]F[0,0]" },
        { 0.0006f, -25, -0.0006f, 7, 30, 40, "Y[000.001]P[-025.000]R[-000.001]V[7,7,7,30]F[40,40]" },
        { -1234.5678f, 359.9999f, 1, 255, 1, 100, "Y[-1234.568]P[360.000]R[001.000]V[255,255,255,1]F[100,100]" },
    };

    /// <summary>
    /// The cases pin the edges of the format: the whole part is padded to three digits but may grow
    /// longer, a value that rounds to zero loses its minus sign, and 359.9999 becomes 360.000
    /// without wrapping to 0. The amplitude is written three times before the frequency, and the
    /// fan twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Datagrams))]
    public void The_demo_datagram_writes_angles_with_three_decimals_and_the_extras_as_integers(
        float yaw, float pitch, float roll, int amp, int hz, int fan, string text) =>
        Assert.Equal(text, DemoParser.DemoDatagram(yaw, pitch, roll, amp, hz, fan));

    // ---- manual ----

    [Theory]
    [InlineData(-0.5f, 0f, "P[-010.000]R[000.000]")]
    [InlineData(0.5f, 0f, "P[015.000]R[000.000]")]
    [InlineData(0f, 1f, "P[000.000]R[-025.000]")]
    [InlineData(-1f, -0.4f, "P[-020.000]R[010.000]")]
    public void Manual_sliders_scale_by_the_limits_pitch_forward_or_back_and_roll_against_the_slider(float pitch, float roll, string sent)
    {
        // The sign of the pitch slider picks the limit: -0.5 times the back limit of 20 is -10,
        // while 0.5 times the forward limit of 30 is 15. Roll is negated, so -0.4 times 25 is sent
        // as 10.
        D.manual.Press();
        D.pitch.Value = pitch;
        D.roll.Value = roll;
        m.Host.RunFrames(1);
        Assert.Contains(sent, m.Sent.Last);
        Assert.Equal(MotionFixture.Simulator, m.Sent.Datagrams[^1].To);
    }

    [Fact]
    public void Manual_yaw_grows_half_a_degree_per_step_and_the_slider_texts_show_the_angles()
    {
        D.manual.Press();
        D.yaw.Value = 1;
        D.pitch.Value = 0.5f;
        // With one fixed step per frame, three frames are three yaw steps of 0.5. Yaw adds up
        // while the slider is held, whereas pitch is a position: 0.5 times 30 stays at 15.
        m.Host.RunFrames(3);
        // Ten characters are exactly the yaw field, as in "Y[000.500]".
        Assert.Equal(["Y[000.500]", "Y[001.000]", "Y[001.500]"], m.Sent.Texts.Select(t => t[..10]));
        Assert.Equal(("1.5", "15.0", "0.0"), (D.yaw.Text, D.pitch.Text, D.roll.Text));
    }

    [Fact]
    public void Manual_extras_are_truncated_and_the_fan_survives_into_the_next_ride()
    {
        D.manual.Press();
        // Fractions above one half show that the values are cut and not rounded: 12.7 gives 12 and
        // 40.9 gives 40.
        D.sAmp.Value = 12.7f;
        D.sHz.Value = 30.2f;
        D.sFan.Value = 40.9f;
        m.Host.RunFrames(1);
        Assert.EndsWith("V[12,12,12,30]F[40,40]", m.Sent.Last);

        D.exit.Press();
        // Leaving the demo puts the fan slider back to zero, yet the ride below still sends 40.
        // The fan value is therefore kept apart from its slider, while the vibration comes from
        // the ride, here 0.
        Assert.Equal(0f, D.sFan.Value);
        D.testRide.Press();
        m.Host.RunFrames(1);
        Assert.Equal(DemoParser.Mode.RIDE, D.mode);
        Assert.EndsWith("V[0,0,0,0]F[40,40]", m.Sent.Last);
    }

    [Fact]
    public void Sliders_take_input_only_in_a_manual_demo()
    {
        Assert.False(D.yaw.Interactable);
        D.manual.Press();
        Assert.True(D.yaw.Interactable && D.sFan.Interactable);
        D.exit.Press();
        Assert.False(D.pitch.Interactable || D.sAmp.Interactable);
    }

    [Fact]
    public void A_mode_button_does_nothing_while_a_demo_runs()
    {
        D.manual.Press();
        // Called directly as well as through a button, so the running mode has to be guarded in
        // the method itself and not just by hiding the button.
        D.TestRide();
        D.random.Press();
        m.F.Scene.Dialog.Yes();
        Assert.Equal(DemoParser.Mode.MANUAL, D.mode);
        // The one start command is from the manual press; neither the ride nor the confirmed
        // random demo sent a second.
        Assert.Equal(1, m.F.Tcp.Count(CommandIds.START));
        Assert.True(D.exit.Visible);
        Assert.False(D.manual.Visible || D.testRide.Visible || D.random.Visible);
    }

    [Fact]
    public void The_tilt_control_is_hidden_without_a_gravity_sensor()
    {
        // The default fixture registers no gravity sensor with the host, and that absence alone
        // hides the control.
        Assert.False(D.tiltControl.Visible);
    }

    [Fact]
    public void With_a_gravity_sensor_tilting_moves_pitch_and_roll()
    {
        var sensor = new TiltSensor { Gravity = new Vector3(0.4f, -0.5f, -0.7f) };
        using var t = With(gravity: sensor);
        var d = t.m.Demo;
        Assert.True(d.tiltControl.Visible);
        d.manual.Press();
        d.tiltControl.IsOn = true;
        t.m.Host.RunFrames(1);
        Assert.True(sensor.Enabled);
        // Gravity X lands on the roll slider and Y on the pitch slider, and from there the manual
        // scaling applies: -0.5 times 20 is a pitch of -10, and 0.4 times 25, negated, is a roll
        // of -10.
        Assert.Equal((0.4f, -0.5f), (d.roll.Value, d.pitch.Value));
        Assert.Contains("P[-010.000]R[-010.000]", t.m.Sent.Last);
    }

    // ---- ride ----

    [Fact]
    public void A_ride_sends_the_trackers_pitch_and_roll_in_signed_form_and_moves_the_sliders()
    {
        using var t = With(ride: MotionFixture.Hold(yaw: 40, pitch: 6, roll: -10, seconds: 10));
        var d = t.m.Demo;
        d.testRide.Press();
        t.m.Host.RunFrames(1);
        // The tracker reports a roll of -10 as 350, so the value must be brought back to signed
        // form before it is sent. The clip's yaw of 40 does not reach the datagram, which starts
        // at 0.
        Assert.Equal(350f, d.tracker.EulerAngles.Z, 0.01f);
        Assert.StartsWith("Y[000.000]P[006.000]R[-010.000]", t.m.Sent.Last);
        // Both sliders show the angle divided by 30: a roll of -10 turns into +1/3, with the sign
        // flipped as in manual mode, and a pitch of 6 into 0.2. The roll limit of 25 is not the
        // divisor here, as that would give 0.4.
        Assert.Equal(1f / 3, d.roll.Value, 0.0001f);
        Assert.Equal(0.2f, d.pitch.Value, 0.0001f);
        Assert.False(d.roll.Interactable);
    }

    [Fact]
    public void A_ride_sends_its_vibration_and_its_end_stops_the_demo()
    {
        // Both keyframes carry the same vibration, so the values do not depend on how far the
        // one-second ride has got.
        var ride = new RideClip("ride", [new RideKeyframe(0, 0, 0, 0, 20, 40), new RideKeyframe(1, 0, 10, 0, 20, 40)]);
        using var t = With(ride: ride);
        var d = t.m.Demo;
        d.testRide.Press();
        t.m.Host.RunFrames(2);
        Assert.EndsWith("V[20,20,20,40]F[0,0]", t.m.Sent.Last);

        t.m.Host.RunFor(1);
        Assert.Equal(DemoParser.Mode.DISABLED, d.mode);
        Assert.False(d.sending);
        Assert.Equal(DemoParser.STOP_DATAGRAM, t.m.Sent.Last);
        Assert.True(d.testRide.Visible && d.manual.Visible && d.random.Visible && !d.exit.Visible);
        Assert.Equal(DemoParser.TEST_RIDE_LABEL, d.testRide.Label);
        Assert.Equal(Vector3.Zero, d.tracker.EulerAngles);
        Assert.Equal((0, 0), (d.amp, d.hz));
        // The zero position has to be the last datagram: another second of frames must add nothing
        // after it.
        var count = t.m.Sent.Datagrams.Count;
        t.m.Host.RunFor(1);
        Assert.Equal(count, t.m.Sent.Datagrams.Count);
    }

    // ---- stopping ----

    [Fact]
    public void Stopping_a_demo_that_never_started_the_simulator_still_sends_the_zero_position()
    {
        // The start command is left unanswered, so the session never reaches Started. Exit then
        // has nothing to stop and sends the zero position at once.
        D.manual.Press();
        m.Host.RunFrames(2);
        D.exit.Press();
        Assert.Equal(DemoParser.STOP_DATAGRAM, m.Sent.Last);
        Assert.Equal(0, m.F.Tcp.Count(CommandIds.STOP));
    }

    [Fact]
    public void Stopping_a_running_simulator_sends_the_zero_position_once_the_stop_is_answered()
    {
        D.manual.Press();
        m.F.Tcp.Receive("A1");
        Assert.Equal(ConfigState.Started, m.F.Session.State);
        m.Host.RunFrames(1);
        D.exit.Press();
        Assert.Equal("A2 00", m.F.Tcp.SentHex[^1]);
        // Between the stop command and its answer the zero position is held back; it goes out only
        // when "A2" arrives.
        Assert.NotEqual(DemoParser.STOP_DATAGRAM, m.Sent.Last);
        m.F.Tcp.Receive("A2");
        Assert.Equal(DemoParser.STOP_DATAGRAM, m.Sent.Last);
    }

    [Fact]
    public void Hiding_the_panel_ends_the_datagrams_but_keeps_the_mode_and_the_simulator()
    {
        D.manual.Press();
        m.F.Tcp.Receive("A1");
        m.Host.RunFrames(1);
        var count = m.Sent.Datagrams.Count;
        // Only the page is deactivated, not the demo: frames stop producing datagrams, while mode,
        // exit button and started session stay as they were.
        m.Motion.DemoPage.SetActive(false);
        m.Host.RunFrames(5);
        Assert.Equal(count, m.Sent.Datagrams.Count);
        Assert.Equal(DemoParser.Mode.MANUAL, D.mode);
        Assert.Equal(ConfigState.Started, m.F.Session.State);
        Assert.True(D.exit.Visible);
    }

    [Fact]
    public void A_failing_send_is_logged_once_per_window_and_the_demo_goes_on()
    {
        D.manual.Press();
        m.Sent.Failure = new InvalidOperationException("network is down");
        // Fifty frames of 0.02 seconds all fail within one virtual second, yet a single line is
        // logged. The exception must not escape the frame or end the demo, so the next frame sends
        // again once the failure is cleared.
        m.Host.RunFrames(50);
        Assert.Single(m.Log.Errors, e => e.Contains("network is down"));
        m.Sent.Failure = null;
        m.Host.RunFrames(1);
        Assert.StartsWith("Y[", m.Sent.Last);
    }

    // ---- random ----

    [Fact]
    public void Random_motion_asks_first_and_starts_only_on_yes()
    {
        D.random.Press();
        Assert.Equal("Random movement", m.F.Scene.Dialog.question.Text);
        Assert.False(D.sending);
        m.F.Scene.Dialog.Yes();
        Assert.Equal(DemoParser.Mode.RANDOM, D.mode);
        Assert.False(m.Motion.Animator.Enabled);
    }

    [Fact]
    public void Random_destinations_and_yaw_targets_stay_in_their_ranges()
    {
        var rng = new ExtremeRandom();
        // Set before the demo starts, because the first yaw target and destination are drawn from
        // it.
        D.rng = rng;
        D.randomYaw.IsOn = true;
        D.random.Press();
        m.F.Scene.Dialog.Yes();
        m.Host.RunFor(3.1);
        // Two draws from this range, for X and Z, mean that one destination was picked in the 3.1
        // seconds. The upper bound is exclusive, so 34 and 179 are the largest results.
        Assert.Equal([(-35, 35), (-35, 35)], rng.Asked.Where(r => r.Min == -35));
        Assert.Equal((-180, 180), rng.Asked[0]);
        Assert.Equal(new Vector3(-35, 0, 34), D.randomDest);
        Assert.Equal(179, D.randomYawAngleTarget);
    }

    [Fact]
    public void A_random_move_blends_the_tracker_toward_its_destination_and_yaw_follows_its_target()
    {
        D.rng = new ExtremeRandom();
        D.randomYaw.IsOn = true;
        D.random.Press();
        m.F.Scene.Dialog.Yes();
        m.Host.RunFor(3 + 1);
        // Halfway through a two-second move toward pitch -35, roll 34.
        var e = D.tracker.EulerAngles;
        // Euler angles read back from 0 to 360, so a pitch of about -17.5, half of -35, appears as
        // 342.5 and is subtracted from 360.
        Assert.InRange(360 - e.X, 14, 20);
        Assert.InRange(e.Z, 14, 20);
        Assert.InRange(D.randomYawAngle, 170, 179);
        var sent = Fields(m.Sent.Last);
        Assert.Equal(D.randomYawAngle, sent.Yaw, 0.5f);
        Assert.Equal(e.Z, sent.Roll, 1f);

        D.exit.Press();
        // The tracker is checked after a further second of frames, by when it must be level again.
        m.Host.RunFor(1);
        Assert.Equal(Vector3.Zero, D.tracker.EulerAngles);
    }

    [Fact]
    public void The_interpolation_choice_sets_the_move_time()
    {
        // The value is the index of the chosen entry, not a time: entry 3 means 5 seconds.
        D.interpolateDropdown.Value = 3;
        Assert.Equal(5f, D.interpolate_time);
    }

    // ---- test environment and pose streamer ----

    [Fact]
    public void The_test_environment_stops_the_simulator_on_the_way_in_and_parks_it_on_the_way_out()
    {
        m.F.Session.StartDevice(null, null);
        m.F.Tcp.Receive("A1");
        var t = m.Motion.TestMode;
        t.Show(buzzerEnabled: false);
        // The last byte tells the two stops apart: 00 on the way in, 01 on the way out, where the
        // simulator is parked.
        Assert.Equal("A2 00", m.F.Tcp.SentHex[^1]);
        Assert.Equal("Setting up test environment", m.F.Scene.Loading.loadText.Text);
        Assert.True(t.buzzerDisabled.Visible && m.Motion.TestEnvironment.ActiveSelf && t.blocker!.ActiveSelf);
        m.Host.RunFor(0.52);
        Assert.False(m.F.Scene.Loading.IsShown);

        // The first stop is answered and the device started again, so that Hide meets a running
        // simulator and has a stop to send.
        m.F.Tcp.Receive("A2");
        m.F.Session.StartDevice(null, null);
        m.F.Tcp.Receive("A1");
        t.Hide();
        Assert.Equal("A2 01", m.F.Tcp.SentHex[^1]);
        Assert.Equal("Exiting test environment", m.F.Scene.Loading.loadText.Text);
        Assert.False(m.Motion.TestEnvironment.ActiveSelf || t.blocker.ActiveSelf);
    }

    [Fact]
    public void The_pose_streamer_sends_its_pivot_with_pitch_from_z_and_roll_from_x()
    {
        var pivot = new Pivot("p") { EulerAngles = new Vector3(10, 20, 30) };
        m.Host.CreateObject("Streamer").AddComponent(new PosSender { target = pivot });
        m.Host.RunFrames(1);
        var (to, text) = m.Sent.Datagrams[^1];
        Assert.Equal(MotionFixture.Simulator, to);
        Assert.DoesNotContain("V[", text);
        var (yaw, pitch, roll) = Fields(text);
        // The pivot's (10, 20, 30) comes out as yaw 20 from Y, pitch 30 from Z and roll 10 from X;
        // three different angles make any swap visible.
        Assert.Equal((20f, 30f, 10f), (MathF.Round(yaw, 3), MathF.Round(pitch, 3), MathF.Round(roll, 3)));
    }

    /// <summary>The three angles of a position datagram.</summary>
    private static (float Yaw, float Pitch, float Roll) Fields(string text)
    {
        // Splitting at both brackets puts the letters at even places and the numbers at odd ones,
        // so "Y[1]P[2]R[3]" has its angles at 1, 3 and 5, whether or not a V part follows.
        var p = text.Split('[', ']');
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        return (F(1), F(3), F(5));
    }

    private sealed class TiltSensor : IGravitySensor
    {
        public bool IsAvailable => true;
        public bool Enabled { get; private set; }
        public void Enable() => Enabled = true;
        public Vector3 Gravity { get; set; }
    }

    /// <summary>Answers with the top of the range first, then the bottom, and remembers the ranges asked for.</summary>
    private sealed class ExtremeRandom : Random
    {
        private bool low;
        public List<(int Min, int Max)> Asked { get; } = [];

        public override int Next(int minValue, int maxValue)
        {
            Asked.Add((minValue, maxValue));
            // Flipped before use, so the first call gives the top, maxValue - 1 as the bound is
            // exclusive, and the second gives minValue.
            low = !low;
            return low ? maxValue - 1 : minValue;
        }
    }
}
