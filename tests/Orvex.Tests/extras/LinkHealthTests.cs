using System.Net;

namespace Orvex.Tests.extras;

/// <summary>The link health on virtual time: datagrams and check-in answers are delivered frame by frame, as the channels hand them over.</summary>
public sealed class LinkHealthTests
{
    private static readonly string Datagram = ExtrasFixture.Datagram(10, 2, 1, 11, 3, 2);

    /// <summary>Runs <paramref name="seconds"/> with <paramref name="hz"/> datagrams a second (spread over the frames) and a check-in answer every 0.5 s unless switched off.</summary>
    private static void Stream(ExtrasFixture f, double seconds, double hz, bool checkIns = true, string runState = "disabled")
    {
        var end = f.Host.Clock.Time + seconds - 1e-9;
        var due = 0.0;
        var nextBeat = f.Host.Clock.Time + 0.5;
        while (f.Host.Clock.Time < end)
        {
            for (due += hz * f.Host.VirtualFrameSeconds; due >= 1; due--) f.Feedback(Datagram);
            if (checkIns && f.Host.Clock.Time >= nextBeat)
            {
                f.F.Beat(runState, DeviceType.ORV2);
                nextBeat += 0.5;
            }
            f.Host.RunFrames(1);
        }
    }

    [Fact]
    public void A_steady_stream_reads_its_rate_and_fresh_ages_in_green()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        var h = f.Extras.Health;
        Stream(f, 3, 50);

        Assert.InRange(h.RateHz, 46, 52);
        Assert.True(h.FeedbackAge < 0.1, "feedback age " + h.FeedbackAge);
        Assert.True(h.CheckInAge <= 0.5 + 1e-6, "check-in age " + h.CheckInAge);
        Assert.Equal((HealthLevel.Good, HealthLevel.Good, HealthLevel.Good), (h.RateLevel, h.FeedbackLevel, h.CheckInLevel));
        Assert.Equal(HealthColors.Good, h.indicator.Color);
        Assert.Matches("^(4[6-9]|5[0-2]) Hz$", h.rateText.Text);
        Assert.Equal("Feedback 0.0 s", h.feedbackAgeText.Text);
    }

    [Fact]
    public void The_figures_are_written_at_most_twice_a_second_and_a_change_of_level_at_once()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        var h = f.Extras.Health;
        Stream(f, 2, 50);
        var writes = 0;
        h.feedbackAgeText.Changed += () => writes++;
        h.checkInAgeText.Changed += () => writes++;
        h.rateText.Changed += () => writes++;
        Stream(f, 3, 50);
        // Three figures, each at most once per half second; a redraw of the window at frame rate before.
        Assert.InRange(writes, 1, 3 * 3 / LinkHealth.FIGURES_EVERY + 3);

        // The feedback stops: the moment it turns amber, the figure beside the colour says why.
        Stream(f, 0.5, 0);
        var before = h.feedbackAgeText.Text;
        while (h.FeedbackLevel == HealthLevel.Good) Stream(f, f.Host.VirtualFrameSeconds, 0);
        Assert.NotEqual(before, h.feedbackAgeText.Text);
        Assert.Equal("Feedback " + (Math.Floor(h.FeedbackAge * 10 + 1e-6) / 10).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s", h.feedbackAgeText.Text);
    }

    [Fact]
    public void A_rate_a_hertz_or_two_off_shows_once_it_has_held_and_a_real_change_at_once()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        var h = f.Extras.Health;
        Stream(f, 3, 50);
        var shown = h.rateText.Text;
        var writes = 0;
        h.rateText.Changed += () => writes++;
        // A steady stream counted over one second reads a hertz either side now and then: the figure stays.
        for (var i = 0; i < 8; i++) Stream(f, 0.5, i % 2 == 0 ? 51 : 50);
        Assert.Equal(0, writes);
        Assert.Equal(shown, h.rateText.Text);
        // A hertz off for good shows once it has held.
        Stream(f, 2, 49);
        Assert.Equal(shown, h.rateText.Text);
        Stream(f, LinkHealth.RATE_SETTLE, 49);
        Assert.Matches("^(4[89]|50) Hz$", h.rateText.Text);
        // A drop shows within the half second the figures are written in.
        writes = 0;
        Stream(f, 1.6, 30);
        Assert.True(writes >= 1);
        Assert.Matches("^(29|30|31) Hz$", h.rateText.Text);
    }

    public static TheoryData<double, HealthLevel> RateLevels => new()
    {
        { 45, HealthLevel.Good },    // above 80 % of 50 Hz
        { 35, HealthLevel.Warning }, // below 40 Hz
        { 15, HealthLevel.Bad },     // below 20 Hz
    };

    [Theory]
    [MemberData(nameof(RateLevels))]
    public void The_rate_turns_amber_below_80_and_red_below_40_percent_of_the_expected_rate(double hz, HealthLevel level)
    {
        using var f = new ExtrasFixture();
        f.Connect();
        Stream(f, 3, hz);
        Assert.Equal(level, f.Extras.Health.RateLevel);
        Assert.Equal(HealthColors.Of(level), f.Extras.Health.rateText.Color);
    }

    public static TheoryData<double, HealthLevel> FeedbackSilence => new()
    {
        { 0.4, HealthLevel.Good },
        { 0.6, HealthLevel.Warning },
        { 1.9, HealthLevel.Warning },
        { 2.1, HealthLevel.Bad },
    };

    [Theory]
    [MemberData(nameof(FeedbackSilence))]
    public void Feedback_that_stops_ages_into_amber_after_half_a_second_and_red_after_two(double silence, HealthLevel level)
    {
        using var f = new ExtrasFixture();
        f.Connect();
        Stream(f, 2, 50);
        f.Feedback(Datagram);
        Stream(f, silence, 0);
        var h = f.Extras.Health;
        Assert.InRange(h.FeedbackAge, silence - 0.05, silence + 0.05);
        Assert.Equal(level, h.FeedbackLevel);
        Assert.Equal(HealthLevel.Good, h.CheckInLevel);
        Assert.Equal(HealthColors.Worst(level, h.RateLevel), h.Overall);
    }

    public static TheoryData<double, HealthLevel> CheckInSilence => new()
    {
        { 1.4, HealthLevel.Good },
        { 1.6, HealthLevel.Warning },
        { 4.9, HealthLevel.Warning },
        { 5.1, HealthLevel.Bad },
    };

    [Theory]
    [MemberData(nameof(CheckInSilence))]
    public void Check_in_answers_that_stop_age_into_amber_after_one_and_a_half_seconds_and_red_after_five(double silence, HealthLevel level)
    {
        using var f = new ExtrasFixture();
        f.Connect();
        Stream(f, 2, 50);
        f.F.Beat("disabled", DeviceType.ORV2);
        Stream(f, silence, 50, checkIns: false);
        var h = f.Extras.Health;
        Assert.Equal(level, h.CheckInLevel);
        Assert.Equal(HealthColors.Of(level), h.checkInAgeText.Color);
        Assert.Equal(HealthLevel.Good, h.FeedbackLevel);
    }

    [Fact]
    public void Check_in_answers_count_while_the_heartbeat_timer_stands_still()
    {
        // While rocking the heartbeat supervisor's timer does not run, so its resets cannot tell answers apart.
        using var f = new ExtrasFixture();
        f.Connect();
        f.F.Beat("Rockingchair", DeviceType.ORV2);
        Stream(f, 6, 50, runState: "Rockingchair");
        Assert.Equal(ConfigState.Rocking, f.Session.State);
        Assert.Equal(HealthLevel.Good, f.Extras.Health.CheckInLevel);
    }

    [Fact]
    public void A_simulator_that_never_sends_feedback_turns_red_two_seconds_after_its_check_in()
    {
        using var f = new ExtrasFixture();
        f.Feedback(Datagram); // before the session: not its feedback
        f.Connect(); // checks in, then half a second passes
        Stream(f, 1.3, 0);
        Assert.Equal(HealthLevel.Warning, f.Extras.Health.FeedbackLevel);
        Stream(f, 0.3, 0);
        Assert.Equal(HealthLevel.Bad, f.Extras.Health.FeedbackLevel);
        Assert.Equal(HealthLevel.Bad, f.Extras.Health.RateLevel);
    }

    [Fact]
    public void Datagrams_from_another_address_or_without_the_feedback_form_are_not_counted()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        var stranger = new IPEndPoint(IPAddress.Parse("127.0.0.9"), 50010);
        for (var i = 0; i < 100; i++)
        {
            f.Feedback(Datagram, stranger);
            f.Feedback("ORV_CALLING");
            f.Feedback(Datagram[..^1]);
        }
        Assert.Equal(0, f.Extras.Health.Feedback!.Count);
        f.Feedback(Datagram);
        Assert.Equal(1, f.Extras.Health.Feedback.Count);
    }

    [Fact]
    public void The_taps_hand_everything_on_so_the_parser_and_the_panels_see_no_difference()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        Assert.IsType<FeedbackTap>(f.Session.udpParser);
        Assert.Same(f.Motion.Parser, ((FeedbackTap)f.Session.udpParser!).Inner);
        Assert.Same(f.Panels.Emergency, ((CheckInTap)f.Session.emergencyScreen!).Inner);

        f.Feedback(ExtrasFixture.Datagram(10.5f, -3, 2, 1, 2, 3));
        f.Host.RunFrames(1);
        Assert.Equal(new System.Numerics.Vector3(-3, 10.5f, 2), f.Motion.Parser.eulerAnglesVector_sim);
        // The calibration page and the self test read the motor speeds through the session's parser.
        Assert.Equal([1f, 2f, 3f], ((IMotorSpeedFeedback)f.Session.udpParser!).MotorSpeeds);
    }

    [Fact]
    public void Taps_are_put_in_once_even_when_the_parts_join_the_scene_after_the_extras()
    {
        using var f = new SessionFixture();
        var extras = ExtrasScene.AddTo(f.Scene, new ExtrasOptions { SnapshotFolder = Path.GetTempPath() });
        var motion = MotionScene.AddTo(f.Scene);
        var panels = PanelsScene.AddTo(f.Scene);
        f.Host.RunFrames(2);
        extras.Health.Install();
        Assert.Same(motion.Parser, Assert.IsType<FeedbackTap>(f.Session.udpParser).Inner);
        Assert.Same(panels.Emergency, Assert.IsType<CheckInTap>(f.Session.emergencyScreen).Inner);
    }

    [Fact]
    public void Outside_a_session_every_figure_is_unknown()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        Stream(f, 2, 50);
        f.Tcp.Cut();
        f.Host.RunFrames(1);
        var h = f.Extras.Health;
        Assert.True(double.IsNaN(h.RateHz) && double.IsNaN(h.FeedbackAge) && double.IsNaN(h.CheckInAge));
        Assert.Equal(HealthLevel.Unknown, h.Overall);
        Assert.Equal(("– Hz", "Feedback –", "Check-in –"), (h.rateText.Text, h.feedbackAgeText.Text, h.checkInAgeText.Text));
    }
}
