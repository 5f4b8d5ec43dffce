namespace Orvex.Tests.bridge;

/// <summary>The cueing on the samples' own time: a stream at 60 Hz made up in the test, no clock involved.</summary>
public sealed class MotionCueingTests
{
    private const double Step = 1 / 60.0;
    private static readonly SeatLimits Wide = new(30, 30, 30, 30);

    private static VehicleMotion Car(double time, float surge = 0, float sway = 0, float yawRate = 0, bool active = true) =>
        new() { Game = TelemetryGame.ForzaDash, Active = active, Time = time, Surge = surge, Sway = sway, YawRate = yawRate, Speed = 30 };

    /// <summary>Feeds <paramref name="seconds"/> of one motion from <paramref name="t"/>; returns every pose.</summary>
    private static List<SeatPose> Drive(MotionCueing c, ref double t, double seconds, float surge = 0, float sway = 0, float yawRate = 0)
    {
        var poses = new List<SeatPose>();
        for (var end = t + seconds; t < end; t += Step) poses.Add(c.Step(Car(t, surge, sway, yawRate)));
        return poses;
    }

    [Fact]
    public void A_one_g_braking_step_dips_the_nose_at_once_then_settles_at_the_tilt_angle_no_faster_than_the_rate_limit()
    {
        var c = new MotionCueing { Limits = Wide };
        var t = 0.0;
        Drive(c, ref t, 1);
        var braking = Drive(c, ref t, 8, surge: -TelemetryLayout.G);

        // Onset: within a quarter second the seat has tipped forward by more than the tilt alone could have.
        var quarter = braking[(int)(0.25 / Step)];
        Assert.True(quarter.Pitch > MotionCueing.TiltRate * 0.25 + 1, "onset pitch " + quarter.Pitch);
        // Then the onset washes out while the tilt builds: it ends at the tilt of 1 g, within a tenth of a degree.
        Assert.Equal(MotionCueing.TiltDegreesPerG, braking[^1].Pitch, 1);
        // Once the onset has gone, the seat turns no faster than the tilt's rate limit (a little slack for the last smoothing).
        for (var i = (int)(2 / Step); i < braking.Count; i++)
            Assert.True(Math.Abs(braking[i].Pitch - braking[i - 1].Pitch) <= MotionCueing.TiltRate * Step * 1.05 + 1e-4,
                "rate at " + i * Step + " s: " + (braking[i].Pitch - braking[i - 1].Pitch) / Step + " °/s");
        Assert.All(braking, p => Assert.True(p.Pitch >= 0, "the nose never comes up while braking"));
    }

    [Theory]
    [InlineData(8f, 0.4f, -1)]  // a right turn: the seat rolls to the left, the outside
    [InlineData(-8f, -0.4f, 1)] // a left turn: to the right
    public void Steady_cornering_rolls_toward_the_outside_and_yaws_into_the_turn_then_washes_out(float sway, float yawRate, int rollSign)
    {
        var c = new MotionCueing { Limits = Wide };
        var t = 0.0;
        Drive(c, ref t, 0.5);
        var corner = Drive(c, ref t, 6, sway: sway, yawRate: yawRate);
        Assert.Equal(rollSign, Math.Sign(corner[^1].Roll));
        Assert.True(Math.Abs(corner[^1].Roll) > 5, "roll " + corner[^1].Roll);
        Assert.All(corner.Skip(3), p => Assert.Equal(rollSign, Math.Sign(p.Roll)));
        // The yaw leans into the turn and holds at rate × share × washout, not at the growing heading.
        Assert.Equal(-rollSign, Math.Sign(corner[^1].Yaw));
        var held = MotionCueing.YawShare * Math.Abs(yawRate) * 180 / MathF.PI * MotionCueing.YawWashout;
        Assert.Equal(held, Math.Abs(corner[^1].Yaw), 1);
    }

    [Theory]
    [InlineData("the stream stops")]
    [InlineData("the game pauses")]
    public void The_seat_eases_to_rest_within_one_and_a_half_seconds_and_never_jumps(string how)
    {
        var c = new MotionCueing { Limits = Wide };
        var t = 0.0;
        Drive(c, ref t, 3, surge: -TelemetryLayout.G, sway: 8, yawRate: 0.4f);
        var from = c.Output;
        Assert.True(from.Largest > 5);

        var poses = new List<SeatPose> { from };
        for (var s = 0.0; s <= 1.5; s += Step, t += Step)
            poses.Add(how == "the game pauses" ? c.Step(Car(t, -TelemetryLayout.G, 8, 0.4f, active: false)) : c.Idle(Step));
        Assert.Equal(SeatPose.Neutral, poses[^1]);
        Assert.True(c.Resting);
        // Smooth: no step larger than the steepest part of the ease of that size could make.
        var steepest = from.Largest * 1.5f / MotionCueing.EaseSeconds * (float)Step * 1.01f;
        for (var i = 1; i < poses.Count; i++) Assert.True(Math.Abs(poses[i].Pitch - poses[i - 1].Pitch) <= steepest, "jump at " + i);
    }

    [Fact]
    public void A_stream_that_comes_back_starts_from_where_the_seat_is()
    {
        var c = new MotionCueing { Limits = Wide };
        var t = 0.0;
        Drive(c, ref t, 2, surge: -TelemetryLayout.G);
        for (var i = 0; i < 20; i++) c.Idle(Step);
        var halfway = c.Output;
        t += 5;
        var next = c.Step(Car(t, surge: 4));
        Assert.True(Math.Abs(next.Pitch - halfway.Pitch) < 0.5f, halfway + " → " + next);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Intensity_and_gains_scale_the_pose_and_the_limits_cut_it_last(float intensity)
    {
        var narrow = new SeatLimits(3, 2, 4, 1);
        var full = new MotionCueing { Limits = Wide };
        var scaled = new MotionCueing { Limits = Wide, Settings = new CueSettings { Intensity = intensity, RollGain = 2 } };
        var cut = new MotionCueing { Limits = narrow };
        double a = 0, b = 0, d = 0;
        var f = Drive(full, ref a, 4, surge: -5, sway: 5)[^1];
        var s = Drive(scaled, ref b, 4, surge: -5, sway: 5)[^1];
        var n = Drive(cut, ref d, 4, surge: -5, sway: 5)[^1];
        Assert.Equal(f.Pitch * intensity, s.Pitch, 2);
        Assert.Equal(f.Roll * intensity * 2, s.Roll, 2);
        Assert.Equal(3f, n.Pitch);
        Assert.Equal(-4f, n.Roll);
    }

    [Fact]
    public void Time_steps_come_from_the_packets_so_a_repeat_or_a_wrap_moves_nothing()
    {
        var c = new MotionCueing { Limits = Wide };
        var t = 0.0;
        Drive(c, ref t, 1, surge: -TelemetryLayout.G);
        var before = c.Output;
        // The same time stamp again, and a counter that wrapped to zero: no step, whatever the motion says.
        Assert.Equal(before, c.Step(Car(t - Step, surge: 9)));
        Assert.Equal(before, c.Step(Car(0.001, surge: 9)));
    }
}
