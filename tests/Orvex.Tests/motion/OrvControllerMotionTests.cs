using System.Numerics;

namespace Orvex.Tests.motion;

/// <summary>The three motion modes' formulas, on virtual time with a scripted body; one frame of 0.02 s is one fixed step.</summary>
public sealed class OrvControllerMotionTests : IDisposable
{
    private const float Dt = 0.02f;

    // The frame length as the host counts it: 0.02f widened to double is a little short of 0.02, and frames would drift off the fixed steps.
    private const double Frame = 0.02;
    private readonly ControllerFixture f = new();
    private readonly ScriptedBody body = new();

    public OrvControllerMotionTests()
    {
        C.SetMotionReference(body);
        f.Start();
        f.Udp.Sent.Clear();
    }

    public void Dispose() => f.Dispose();

    private OrvController C => f.Controller;

    private void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++) C.Update(Frame);
    }

    private void Limits(string hex) => f.Tcp.Receive(hex);

    [Fact]
    public void Rotation_mode_sends_the_objects_angles_and_only_while_started()
    {
        body.Euler = new Vector3(350, 20, 5);
        Step();
        Assert.Single(f.Udp.Sent);
        AssertSent(yaw: 20, pitch: 350, roll: 5);

        C.StopDevice(null, null);
        f.Tcp.Receive("A2");
        Step(3);
        Assert.Single(f.Udp.Sent);
    }

    [Fact]
    public void Rotation_gains_scale_the_signed_angles_and_tilt_limits_cut_them()
    {
        C.SetRotationMultiplier(yaw: 2, pitch: 0.5f, roll: -1);
        body.Euler = new Vector3(340, 30, 10);
        Step();
        AssertSent(yaw: 60, pitch: 350, roll: 350);

        Limits("40 00 00 00 05 00 00 00 03 00 00 00 08"); // forward 5, back 3, roll 8
        Step();
        AssertSent(yaw: 60, pitch: 357, roll: 352);
    }

    [Fact]
    public void A_yaw_limit_clamps_the_yaw_sent()
    {
        Limits("70 00 00 00 5A");
        body.Euler = new Vector3(0, 200, 0);
        Step();
        AssertSent(yaw: 270, pitch: 0, roll: 0);
    }

    [Theory]
    [InlineData(false, 90f)]
    [InlineData(true, 35f)]
    public void Mixed_mode_clamps_pitch_to_ninety_before_the_tilt_limits(bool limits, float pitch)
    {
        C.SetReferenceMotionType(ReferenceMotionType.Mixed);
        if (limits) Limits("40 00 00 00 23 00 00 00 23 00 00 00 23");
        // A gained pitch of 95: an object's own angles never read back beyond 90.
        C.SetRotationMultiplier(yaw: 1, pitch: 95f / 80, roll: 1);
        body.Euler = new Vector3(80, 0, 0);
        Step();
        AssertSent(yaw: 0, pitch: pitch, roll: 0);
    }

    [Fact]
    public void Acceleration_mode_pitches_against_the_forward_acceleration_averaged_over_the_ring()
    {
        C.SetReferenceMotionType(ReferenceMotionType.Acceleration);
        C.SetAccelerationMultiplier(pitch: 3, roll: 1);
        body.Euler = new Vector3(0, 90, 0); // facing +x: forward in its own frame is world x
        for (var i = 0; i <= 8; i++)
        {
            body.Velocity = new Vector3(2f * i * Dt, 0, 0); // 2 units/s² forward
            Step();
            if (i == 3) Assert.Equal(2f * 3 / 5, C.ReferenceAcceleration.Y, 0.01f); // three samples of five
        }
        Assert.Equal(2f, C.ReferenceAcceleration.Y, 0.01f);
        Assert.Equal(0f, C.ReferenceAcceleration.X, 0.01f);
        Assert.Equal(0f, C.ReferenceTurnAngle, 0.01f);
        AssertSent(yaw: 0, pitch: 354, roll: 0);
    }

    [Fact]
    public void A_steady_turn_to_positive_yaw_gives_a_negative_turn_rate_and_a_lateral_force_that_rolls_the_seat()
    {
        C.SetReferenceMotionType(ReferenceMotionType.Acceleration);
        C.SetLateralForceMultiplier(2);
        const float speed = 10, rate = 30; // units per second, degrees per second
        for (var i = 0; i <= 10; i++)
        {
            var heading = rate * i * Dt;
            body.Euler = new Vector3(0, heading, 0);
            body.Velocity = Vector3.Transform(new Vector3(0, 0, speed), EulerAngles.ToQuaternion(new Vector3(0, heading, 0)));
            Step();
        }
        Assert.Equal(-rate, C.ReferenceTurnAngle, 0.05f);
        Assert.True(Vector2.Distance(new Vector2(0, speed), C.ReferenceVelocity) < 0.001f);
        Assert.Equal(-speed * rate * 0.01f, C.ReferenceLateralForce, 0.01f);
        // roll = -(sideways acceleration + lateral force x gain) = 6
        AssertSent(yaw: 0, pitch: 0, roll: 6);
    }

    [Fact]
    public void Mixed_mode_adds_the_accelerations_to_the_angles()
    {
        C.SetReferenceMotionType(ReferenceMotionType.Mixed);
        body.Euler = new Vector3(10, 0, 0);
        for (var i = 0; i <= 6; i++)
        {
            body.Velocity = Vector3.Transform(new Vector3(0, 0, 5f * i * Dt), EulerAngles.ToQuaternion(new Vector3(10, 0, 0)));
            Step();
        }
        // pitch = 10 - forward acceleration 5
        AssertSent(yaw: 0, pitch: 5, roll: 0);
    }

    [Fact]
    public void Without_a_physics_body_only_the_rotation_counts()
    {
        body.HasPhysicsBody = false;
        C.SetMotionReference(body);
        C.SetReferenceMotionType(ReferenceMotionType.Mixed);
        body.Euler = new Vector3(0, 0, 12);
        for (var i = 0; i < 5; i++)
        {
            body.Velocity = new Vector3(0, 0, 100f * i);
            Step();
        }
        Assert.Equal(Vector2.Zero, C.ReferenceAcceleration);
        AssertSent(yaw: 0, pitch: 0, roll: 12);
    }

    [Fact]
    public void The_sample_size_sets_the_ring_length_and_zero_changes_nothing()
    {
        C.SetMotionSampleSize(0);
        Assert.Equal(5, C.MotionSampleSize);
        C.SetMotionSampleSize(2);
        C.SetReferenceMotionType(ReferenceMotionType.Acceleration);
        for (var i = 0; i <= 2; i++)
        {
            body.Velocity = new Vector3(0, 0, 4f * i * Dt);
            Step();
        }
        Assert.Equal(4f, C.ReferenceAcceleration.Y, 0.01f);
    }

    [Fact]
    public void A_body_that_reports_nan_sends_the_rest_position()
    {
        C.SetReferenceMotionType(ReferenceMotionType.Acceleration);
        body.Velocity = Vector3.Zero;
        Step();
        body.Velocity = new Vector3(float.NaN, 0, float.NaN);
        Step();
        AssertSent(yaw: 0, pitch: 0, roll: 0);
    }

    /// <summary>
    /// The angles are cut to hundredths toward zero as the game turns them, before they wrap: a body a little
    /// below level is level, not a hundredth further down.
    /// </summary>
    [Theory]
    [InlineData(-0.004f, -0.004f, -0.004f, "Y[000.00]P[000.00]R[000.00]")]
    [InlineData(-12.345f, -5.678f, -20.125f, "Y[347.66]P[354.33]R[339.88]")]
    public void Negative_angles_are_cut_toward_zero(float yaw, float pitch, float roll, string sent)
    {
        body.Euler = new Vector3(pitch, yaw, roll);
        Step();
        Assert.Equal(sent, f.Udp.Sent[^1]);
    }

    private void AssertSent(float yaw, float pitch, float roll)
    {
        var (y, p, r) = f.Udp.LastPosition();
        Assert.True(Near(yaw, y) && Near(pitch, p) && Near(roll, r), $"expected ({yaw}, {pitch}, {roll}), sent {f.Udp.Sent[^1]}");
    }

    // The text keeps two decimals truncated, so 6 may arrive as 005.99; angles wrap at 360.
    private static bool Near(float expected, float sent)
    {
        var d = MathF.Abs(expected - sent) % 360;
        return MathF.Min(d, 360 - d) < 0.05f;
    }
}
