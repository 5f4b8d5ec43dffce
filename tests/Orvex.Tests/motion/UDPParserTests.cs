/*
 * Feeds feedback datagrams of both simulator models to the parser and checks the values it stores,
 * what a frame then shows, and what is dropped or logged. A test connects a session for a model,
 * passes text through the fixture's receive path, and runs a host frame before looking at texts,
 * sliders, icons or the device position. Parsing goes step by step and stores as it goes, so a
 * failing step leaves earlier values in place and later ones untouched. Several tests therefore
 * send a good datagram first, to have known values that a wrong write would change.
 */
using System.Net;
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Orvex.Tests.motion;

public sealed partial class UDPParserTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact or theory row, so session, parsed
    /// values and log start fresh there.
    /// </summary>
    private readonly MotionFixture m = new();

    public void Dispose() => m.Dispose();

    private UDPParser P => m.Parser;

    /// <summary>
    /// Needed before feedback counts: datagrams outside a session are ignored, and the model given
    /// here decides which format is read.
    /// </summary>
    private void Connect(DeviceType model) => m.F.Connect(model);

    // ---- the second model ----

    [Fact]
    public void A_second_model_datagram_sets_every_value_and_the_frame_shows_them()
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2());

        // The datagram sends yaw, pitch, roll, but the vectors hold pitch in X, yaw in Y and roll
        // in Z. Thus 10.5, -3, 2 becomes (-3, 10.5, 2).
        Assert.Equal(new Vector3(-3, 10.5f, 2), P.eulerAnglesVector_sim);
        Assert.Equal(new Vector3(2, 1, 3), P.eulerAnglesVector_game);
        Assert.Equal(("10.5", "-3", "2"), (P.sim_yaw, P.sim_pitch, P.sim_roll));
        Assert.Equal([1f, 2, 3], P.motorSpeeds);
        Assert.Equal([4f, -5, 6], P.pwms);
        Assert.Equal(50, P.UdpFreq);
        Assert.Equal("192.168.1.20", P.GamePeer);
        // This model's datagram carries no battery group, so the level stays at its starting
        // value.
        Assert.Equal(0f, P.batteryLevel);

        // Parsing fills the fields; the device position and the texts are checked after a frame
        // has passed them on.
        m.Host.RunFrames(1);
        Assert.Equal(new Vector3(-3, 10.5f, 2), m.F.Session.Device!.ActualPosition);
        Assert.Equal(("10.5", "-3", "2"), (P.simYawText.Text, P.simPitchText.Text, P.simRollText.Text));
        Assert.Equal(("1", "2", "3"), (P.gameYawText.Text, P.gamePitchText.Text, P.gameRollText.Text));
        // The slider's text keeps the sign while its bar shows the magnitude: -5 gives the text
        // "-5" and the value 5.
        Assert.Equal(("-5", 5f), (P.pwmSliders[1].Text, P.pwmSliders[1].Value));
        Assert.Equal(("1,2,3", "udpfq:50 GamePeer:192.168.1.20 state:started"), (P.speedText.Text, P.X3Text.Text));
        Assert.Empty(m.Log.Errors);
    }

    [Fact]
    public void Without_a_game_peer_the_peer_becomes_empty()
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2());
        // The first datagram named a peer, so an empty one now proves that a missing entry clears
        // it.
        m.Feedback(Orv2(debug: "udpfq:50 state:started"));
        Assert.Equal("", P.GamePeer);
    }

    [Fact]
    public void Without_udpfq_the_peer_stays_and_an_error_is_logged_but_the_earlier_values_are_taken()
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2());
        // Angles, speeds and PWMs come before the debug group and are taken. The frequency is
        // demanded before the peer is stored, so the new address is not.
        m.Feedback(Orv2(sy: "20", speed: "7,8,9", pwm: "1,1,1", debug: "GamePeer:10.0.0.1"));

        Assert.Equal("192.168.1.20", P.GamePeer);
        Assert.Equal(50, P.UdpFreq);
        Assert.Equal(20f, P.eulerAnglesVector_sim.Y);
        Assert.Equal([7f, 8, 9], P.motorSpeeds);
        Assert.Equal([1f, 1, 1], P.pwms);
        Assert.Contains(m.Log.Errors, e => e.StartsWith("Error when parsing UDP message", StringComparison.Ordinal));
    }

    [Fact]
    public void Tags_after_the_first_may_be_any_text()
    {
        Connect(DeviceType.ORV2);
        // Groups are found by position between the brackets, not by tag. Counted from 0, the
        // pieces at odd places are the contents: 1, 3 and 5 the simulator angles, 13 the speeds,
        // 15 the PWMs, 17 the debug text. The opening "SY[" is still required.
        m.Feedback("SY[10]a[20]bb[30]GY[1]?[2]![3]x y[1,2,3][4,5,6]S3[udpfq:7]");
        Assert.Equal(new Vector3(20, 10, 30), P.eulerAnglesVector_sim);
        Assert.Equal([4f, 5, 6], P.pwms);
        Assert.Equal(7, P.UdpFreq);
    }

    [Fact]
    public void A_roll_that_is_no_number_keeps_the_simulator_angles_and_position_but_takes_the_game_angles()
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2());
        m.Host.RunFrames(1);
        // The simulator angles are taken all three or not at all: one bad roll also rejects the
        // valid 50 and 60, and the yaw text stays. The game angles form a group of their own and
        // go through.
        m.Feedback(Orv2(sy: "50", sp: "60", sr: "x", gy: "7", gp: "8", gr: "9"));
        m.Host.RunFrames(1);

        Assert.Equal(new Vector3(-3, 10.5f, 2), P.eulerAnglesVector_sim);
        Assert.Equal("10.5", P.sim_yaw);
        Assert.Equal(new Vector3(-3, 10.5f, 2), m.F.Session.Device!.ActualPosition);
        Assert.Equal(new Vector3(8, 7, 9), P.eulerAnglesVector_game);
        Assert.Equal("7", P.gameYawText.Text);
    }

    [Theory]
    [MemberData(nameof(LenientAngles))]
    public void Angles_are_read_leniently(string text, float expected)
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2(sy: text));
        Assert.Equal(expected, P.eulerAnglesVector_sim.Y);
        // The stored text is the field exactly as sent: "(5)" yields -5 as the number but stays
        // "(5)" here.
        Assert.Equal(text, P.sim_yaw);
    }

    [Theory]
    [MemberData(nameof(NotAngles))]
    public void Texts_that_are_no_finite_number_leave_the_angles(string text)
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2());
        // Just the pitch differs from the datagram before. A text such as 1e40 has the form of a
        // number but lies beyond the range of a float.
        m.Feedback(Orv2(sp: text));
        Assert.Equal(new Vector3(-3, 10.5f, 2), P.eulerAnglesVector_sim);
    }

    [Theory]
    [MemberData(nameof(Orv2Speeds))]
    public void Second_model_fields_are_three_comma_separated_numbers(string field, float[] expected)
    {
        Connect(DeviceType.ORV2);
        // One text serves both fields, since speeds and PWMs follow the same rule: "1,x,3" gives
        // 1, 0, 3 and a fourth value is ignored.
        m.Feedback(Orv2(speed: field, pwm: field));
        Assert.Equal(expected, P.motorSpeeds);
        Assert.Equal(expected, P.pwms);
    }

    [Theory]
    [MemberData(nameof(Orv2Failures))]
    public void A_datagram_that_fails_a_step_logs_it_and_keeps_what_came_before(string datagram, string why)
    {
        Connect(DeviceType.ORV2);
        m.Feedback(datagram);
        // The parse stops at its first failing step, so a datagram logs one error even when later
        // groups are missing too.
        var error = Assert.Single(m.Log.Errors);
        Assert.StartsWith("Error when parsing UDP message", error);
        Assert.Contains(why, error);
        // Every row fails after the angle groups, which were taken.
        Assert.NotEqual(Vector3.Zero, P.eulerAnglesVector_sim);
        Assert.NotEqual(Vector3.Zero, P.eulerAnglesVector_game);
    }

    [Fact]
    public void A_link_frequency_above_the_threshold_plays_the_latency_indicator_on_the_next_frames()
    {
        Connect(DeviceType.ORV2);
        var bar = m.F.Scene.StatusBar;
        // Frames run before the time is noted, so anything the connection itself sets off is not
        // mistaken for the effect of the datagram.
        m.Host.RunFrames(2);
        var before = bar.LatencyPlayedAt;
        m.Feedback(Orv2(debug: "udpfq:81"));
        m.Host.RunFrames(2);
        Assert.True(bar.LatencyPlayedAt > before);

        var played = bar.LatencyPlayedAt;
        // The limit itself does not count: 81 plays the indicator, 80 does not.
        m.Feedback(Orv2(debug: "udpfq:80"));
        m.Host.RunFrames(2);
        Assert.Equal(played, bar.LatencyPlayedAt);
    }

    // ---- the first model ----

    [Fact]
    public void A_first_model_datagram_sets_speeds_pwms_battery_and_calibration()
    {
        Connect(DeviceType.ORV1);
        Assert.Empty(P.CalibrationState);
        m.Feedback(Orv1());

        Assert.Equal(new Vector3(2, 1, 3), P.eulerAnglesVector_sim);
        Assert.Equal([12f, -3, 0.5f], P.motorSpeeds);
        Assert.Equal([10f, -20, 30], P.pwms);
        Assert.Equal(3.7f, P.batteryLevel);
        // The four digits after the marker become four separate numbers, so "1101" gives 1, 1, 0,
        // 1.
        Assert.Equal([1, 1, 0, 1], P.CalibrationState);
        Assert.Equal("Calibstate 1101 state:started", P.debugText);

        m.Host.RunFrames(1);
        Assert.Equal("3.7V", m.F.Scene.StatusBar.batText.Text);
        Assert.Equal(("-20", 20f), (P.pwmSliders[1].Text, P.pwmSliders[1].Value));
    }

    [Theory]
    [MemberData(nameof(Orv1Speeds))]
    public void First_model_speeds_come_from_the_first_line_cut_at_wide_gaps(string field, float[] expected)
    {
        Connect(DeviceType.ORV1);
        m.Feedback(Orv1(speed: field));
        // Columns are split at gaps wider than one blank and the number is what precedes the
        // underscore. In "1 000_rpm" the single blank does not split, and "1 000" is no number, so
        // that speed is 0. A second line is ignored, though the raw string keeps it.
        Assert.Equal(expected, P.motorSpeeds);
        Assert.Equal(field, P.speedString);
    }

    [Fact]
    public void Four_pwm_values_are_an_error_and_the_battery_and_calibration_of_that_datagram_are_not_taken()
    {
        Connect(DeviceType.ORV1);
        m.Feedback(Orv1());
        // The first three PWMs are stored before the fourth raises the error. Battery and
        // calibration are read after that step, so they keep the values of the previous datagram.
        m.Feedback(Orv1(pwm: "1 2 3 4", debug: "Calibstate 0000", battery: "4.0"));

        Assert.Contains(m.Log.Errors, e => e.StartsWith("Error when parsing UDP message", StringComparison.Ordinal) && e.Contains("more than three"));
        Assert.Equal(3.7f, P.batteryLevel);
        Assert.Equal([1, 1, 0, 1], P.CalibrationState);
        Assert.Equal([1f, 2, 3], P.pwms);
    }

    [Theory]
    [InlineData("state:started", "no calibration state")]
    [InlineData("Calibstate 1a01", "is not four digits")]
    [InlineData("Calibstate 11\n01 Calibstate 0", "no calibration state")]
    public void A_calibration_state_that_is_missing_or_no_digits_is_an_error(string debug, string why)
    {
        Connect(DeviceType.ORV1);
        // In the last row neither marker has four characters after it on its own line, which
        // counts as missing. "1a01" has four, but they are not all digits. The debug text is
        // stored before this check and so changes in each case.
        m.Feedback(Orv1(debug: debug));
        Assert.Contains(why, Assert.Single(m.Log.Errors));
        Assert.Empty(P.CalibrationState);
        Assert.Equal(debug, P.debugText);
    }

    [Fact]
    public void The_first_calibration_match_with_four_characters_on_its_line_counts()
    {
        Connect(DeviceType.ORV1);
        // The first marker is followed by one character before the line ends, so the search goes
        // on to the second.
        m.Feedback(Orv1(debug: "Calibstate 1\nCalibstate 0110"));
        Assert.Equal([0, 1, 1, 0], P.CalibrationState);
    }

    [Theory]
    [InlineData("2.3", true)]
    [InlineData("2.4", false)]
    [InlineData("not a voltage", true)]
    public void The_low_battery_icon_shows_below_two_point_four_volts(string battery, bool shown)
    {
        Connect(DeviceType.ORV1);
        m.Feedback(Orv1(battery: battery));
        m.Host.RunFrames(1);
        // The limit is exclusive: 2.4 leaves the icon hidden. A text that is no voltage shows it,
        // just as a low reading would.
        Assert.Equal(shown, m.F.Scene.NotifyIcons.lowBattery.Visible);
    }

    [Fact]
    public void The_second_model_never_touches_the_low_battery_icon()
    {
        Connect(DeviceType.ORV2);
        // The icon is switched on by hand, so a frame that hid it for this model would be noticed.
        m.F.Scene.NotifyIcons.lowBattery.Visible = true;
        m.Feedback(Orv2());
        m.Host.RunFrames(1);
        Assert.True(m.F.Scene.NotifyIcons.lowBattery.Visible);
    }

    [Fact]
    public void Frames_while_connecting_leave_the_low_battery_icon_to_the_model_the_check_in_names()
    {
        // Until the check-in answer the record says first model and no voltage has arrived: no warning from that.
        m.F.Session.ConnectToDevice(SessionFixture.Device(), null, null);
        // The session is opened by hand here because the frames before the connection is accepted,
        // and those between accepting and the check-in answer, are what matters.
        m.Host.RunFrames(5);
        m.F.Tcp.Accept();
        m.Host.RunFrames(5);
        Assert.False(m.F.Scene.NotifyIcons.lowBattery.Visible);
        m.F.Tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        m.Host.RunFrames(2);
        m.Feedback(Orv2());
        m.Host.RunFrames(1);
        Assert.False(m.F.Scene.NotifyIcons.lowBattery.Visible);
    }

    // ---- what is dropped ----

    [Theory]
    [InlineData("192.168.1.99", "SY[1]SP[2]SR[3]GY[4]GP[5]GR[6]S1[1,2,3]S2[1,2,3]S3[udpfq:1]")]
    [InlineData("127.0.0.1", "SY[1]SP[2]SR[3]GY[4]GP[5]GR[6]S1[1,2,3]S2[1,2,3]S3[udpfq:1")]
    [InlineData("127.0.0.1", "XY[1]SP[2]SR[3]GY[4]GP[5]GR[6]S1[1,2,3]S2[1,2,3]S3[udpfq:1]")]
    [InlineData("127.0.0.1", "")]
    public void Datagrams_from_strangers_or_without_the_frame_change_nothing(string from, string datagram)
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2());
        // The four rows are a foreign sender, a missing closing bracket, a wrong first tag and an
        // empty text. Taken by mistake, the first three would replace the known angles.
        m.Feedback(datagram, new IPEndPoint(IPAddress.Parse(from), 50010));
        m.Host.RunFrames(1);
        Assert.Equal(new Vector3(-3, 10.5f, 2), P.eulerAnglesVector_sim);
        Assert.Equal(50, P.UdpFreq);
        Assert.Equal("10.5", P.simYawText.Text);
    }

    [Fact]
    public void Nothing_is_taken_outside_a_session_or_from_the_emulator()
    {
        m.Feedback(Orv2());
        Assert.Equal(Vector3.Zero, P.eulerAnglesVector_sim);

        // An emulator session ignores feedback without logging, which is why the log must be empty
        // as well.
        Connect(DeviceType.EMU);
        m.Feedback(Orv2());
        Assert.Equal(Vector3.Zero, P.eulerAnglesVector_sim);
        Assert.Empty(m.Log.Errors);
    }

    [Fact]
    public void A_flood_of_hostile_datagrams_logs_one_line_per_kind_and_window()
    {
        Connect(DeviceType.ORV2);
        var huge = "SY[" + new string('9', 60_000) + "]";
        for (var i = 0; i < 500; i++)
        {
            m.Feedback(huge);
            m.Feedback("SY[1]", new IPEndPoint(IPAddress.Parse("10.1.2.3"), 9));
            m.Feedback("garbage");
            m.Feedback(Orv2(debug: "no figure"));
        }
        // Each round sends four kinds of bad datagram: too long, from a stranger, without the
        // frame, and without a frequency. The 2000 datagrams leave one line per kind. The long one
        // measures 3 + 60000 + 1 = 60004 characters.
        Assert.Equal(4, m.Log.Errors.Count);
        Assert.Contains(m.Log.Errors, e => e.Contains("60004 characters dropped"));
        Assert.Contains(m.Log.Errors, e => e.Contains("10.1.2.3:9") && e.Contains("not the simulator"));

        // Once the window has passed, the next drop of a kind is logged with the count held back:
        // 500 less the one logged. The log is cleared first so that this line stands alone.
        m.Drops.Advance(TimeSpan.FromSeconds(6));
        m.Log.Clear();
        m.Feedback("garbage");
        Assert.EndsWith("(499 similar dropped before)", Assert.Single(m.Log.Errors));
    }

    [Fact]
    public void Values_outlive_the_session_and_show_until_the_next_datagram()
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2());
        m.F.Session.DidLostServerConnection();
        Connect(DeviceType.ORV2);
        // No datagram arrives in the new session, so what the frame shows comes from the one
        // before.
        m.Host.RunFrames(1);
        Assert.Equal("10.5", P.simYawText.Text);
        Assert.Equal(new Vector3(-3, 10.5f, 2), P.eulerAnglesVector_sim);
    }

    [Fact]
    public void The_frame_moves_the_preview_and_the_dots()
    {
        Connect(DeviceType.ORV2);
        m.Feedback(Orv2(sy: "0", sp: "10", sr: "0", gy: "90", gp: "0", gr: "-35"));
        m.Host.RunFrames(1);
        // The preview turns against the reported pitch: 10 becomes -10, which reads as 350.
        Assert.Equal(350f, EulerAngles.FromQuaternion(m.Motion.Preview.newRotation).X, 0.01f);
        Assert.True(Vector2.Distance(new Vector2(0, 10 * 100f / 35), m.Motion.Circles.simDot.Position) < 0.01f);
        // The dots map 35 degrees to 100 units. Pitch moves a dot along Y with its sign kept, roll
        // along X with its sign turned, so a roll of -35 lands at 100.
        Assert.True(Vector2.Distance(new Vector2(100, 0), m.Motion.Circles.gameDot.Position) < 0.01f);
        Assert.Equal(-90f, m.Motion.Circles.gameCross.Rotation);
    }

    // ---- any text at all ----

    public static class Texts
    {
        public static Arbitrary<string> Datagrams()
        {
            // Purely random characters would rarely form brackets or markers. Joining these
            // fragments reaches the deeper steps, with numbers too large for a float (1e39) or an
            // int among them.
            var piece = Gen.Elements("SY", "[", "]", "[]", "1", "-2.5", ",", "  ", "_", "\n", "udpfq:", "GamePeer:", "1.2.3.4",
                "Calibstate ", "0110", "1e39", "(", "¤", "x", "9999999999999");
            return piece.ListOf().Select(parts => string.Concat(parts)).ToArbitrary();
        }
    }

    [Property(MaxTest = 3000, Arbitrary = [typeof(Texts)])]
    public void No_text_makes_either_parser_throw(string text)
    {
        // Generated cases can share one fixture, so a session that is already open is kept.
        if (m.F.Session.Device == null) Connect(DeviceType.ORV1);
        // Called directly: the receive path's catch would hide a throw.
        P.ParseORV1(text);
        P.ParseORV2(text);
        // The wrapping gives the text the opening and closing that the receive path asks for, so
        // the groups inside get exercised.
        P.ParseORV1("SY[" + text + "]");
        P.ParseORV2("SY[" + text + "]");
        // Whatever values the four parses left behind must also be displayable.
        m.Host.RunFrames(1);
    }
}
