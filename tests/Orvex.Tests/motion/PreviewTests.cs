/*
 * Checks how reported simulator angles are shown: by the ORVEX model preview, by the dots of
 * PositionsCircles, and through the EulerAngles helpers that the expected values rest on. RotateTo
 * sets a target rotation in newRotation, and Step then moves the chosen model toward it, so a test
 * of the models calls both in that order. Both views sit on one object of a TestScene built anew
 * for each test.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Orvex.Tests.motion;

public sealed class PreviewTests : IDisposable
{
    private readonly TestScene scene = new();
    private readonly ORVEX orvex;
    private readonly PositionsCircles circles;

    /// <summary>
    /// These are the first of their kind, so they become the shared instances that the duplicate
    /// test expects to survive.
    /// </summary>
    public PreviewTests()
    {
        var o = scene.Host.CreateObject("Preview");
        orvex = o.AddComponent<ORVEX>();
        circles = o.AddComponent<PositionsCircles>();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>Reported angles (x pitch, y yaw, z roll) and the target angles the model takes, in [0, 360).</summary>
    public static TheoryData<Vector3, Vector3> RotateToCases => new()
    {
        { new Vector3(10, 0, 0), new Vector3(350, 0, 0) },
        { new Vector3(0, 270, 0), new Vector3(0, 270, 0) },
        { new Vector3(-50, 0, 0), new Vector3(35, 0, 0) },
        { new Vector3(50, 0, 0), new Vector3(325, 0, 0) },
        { new Vector3(0, 0, 360), new Vector3(0, 0, 0) },
        { new Vector3(0, 0, 20), new Vector3(0, 0, 340) },
        { new Vector3(0, 0, 300), new Vector3(0, 0, 35) },
        { new Vector3(20, 90, 350), new Vector3(340, 90, 10) },
    };

    /// <summary>
    /// Pitch and roll change sign and are then held within 35 degrees, while yaw passes through.
    /// Pitch 50 becomes -50, then -35, which reads as 325; roll 300 is -60, becomes 60, then 35.
    /// </summary>
    [Theory]
    [MemberData(nameof(RotateToCases))]
    public void RotateTo_turns_pitch_and_roll_against_the_simulator_and_clamps_them(Vector3 reported, Vector3 shown)
    {
        orvex.RotateTo(reported);
        AssertAngles(shown, EulerAngles.FromQuaternion(orvex.newRotation));
    }

    [Fact]
    public void The_yaw_limit_clamps_the_shown_yaw()
    {
        // Yaw is taken as a signed angle before clamping: 200 is -160, which is held at -45 and
        // reads as 315.
        orvex.SetYawLimits(45);
        orvex.RotateTo(new Vector3(0, 200, 0));
        AssertAngles(new Vector3(0, 315, 0), EulerAngles.FromQuaternion(orvex.newRotation));
    }

    [Fact]
    public void The_first_model_catches_up_at_the_follow_speed_over_several_steps()
    {
        orvex.SetDeviceType(DeviceType.ORV1);
        orvex.RotateTo(new Vector3(0, 30, 0));
        // One step of 0.02 s covers 20 degrees, a speed of 1000 degrees per second. The second
        // step has 10 degrees left and must stop at the target without passing it.
        orvex.Step(0.02f);
        Assert.Equal(20f, EulerAngles.Angle(Quaternion.Identity, orvex.orv1Transform.Rotation), 0.05f);
        orvex.Step(0.02f);
        Assert.Equal(0f, EulerAngles.Angle(orvex.newRotation, orvex.orv1Transform.Rotation), 0.05f);
    }

    [Theory]
    [InlineData(DOFs.DOF_2, 0f)]
    [InlineData(DOFs.DOF_3, 90f)]
    public void The_second_model_turns_its_joints_and_yaws_only_with_three_axes(DOFs dofs, float yaw)
    {
        orvex.SetDeviceType(DeviceType.ORV2);
        orvex.setDOF(dofs);
        // The targets are pitch -10 and roll -20. The pitch joint turns about Z with the sign
        // reversed, giving 10, and the roll joint about X, giving -20 or 340. The yaw of 90
        // reaches its joint only with DOF_3.
        orvex.RotateTo(new Vector3(10, 90, 20));
        orvex.Step(0.02f);
        AssertAngles(new Vector3(0, 0, 10), orvex.orv2Pitch.EulerAngles);
        AssertAngles(new Vector3(340, 0, 0), orvex.orv2Roll.EulerAngles);
        AssertAngles(new Vector3(0, yaw, 0), orvex.orv2Yaw.EulerAngles);
    }

    [Fact]
    public void A_slow_second_model_blends_its_joint_angles()
    {
        orvex.SetDeviceType(DeviceType.ORV2);
        // The blend share is speed times step, 10 x 0.02 = 0.2. Roll 340 is -20, so the target is
        // 20 and one step covers 4 degrees.
        orvex.SetRotationSpeed(10);
        orvex.RotateTo(new Vector3(0, 0, 340));
        orvex.Step(0.02f);
        Assert.Equal(4f, orvex.Orv2JointAngles.Z, 0.01f);
    }

    [Theory]
    [InlineData(DeviceType.ORV1, true, false)]
    [InlineData(DeviceType.ORV2, false, true)]
    [InlineData(DeviceType.EMU, false, false)]
    public void The_device_type_chooses_the_model_shown(DeviceType type, bool orv1, bool orv2)
    {
        // Starting from ORV2 means that the EMU case has a visible model to hide.
        orvex.SetDeviceType(DeviceType.ORV2);
        orvex.SetDeviceType(type);
        Assert.Equal((orv1, orv2), (orvex.orv1.ActiveSelf, orvex.orv2.ActiveSelf));
    }

    [Fact]
    public void The_three_axis_look_plays_only_on_a_change()
    {
        orvex.setDOF(DOFs.DOF_3);
        // Repeating the same setting must not play the clip again.
        orvex.setDOF(DOFs.DOF_3);
        orvex.setDOF(DOFs.DOF_2);
        Assert.Equal([ORVEX.CLIP_3DOF, ORVEX.CLIP_2DOF], orvex.o2_rotaryanim.Played);
    }

    [Fact]
    public void A_second_preview_or_circle_view_removes_itself()
    {
        var second = scene.Host.CreateObject("Another");
        var o2 = second.AddComponent<ORVEX>();
        var c2 = second.AddComponent<PositionsCircles>();
        Assert.Same(orvex, ORVEX.Instance());
        Assert.Same(circles, PositionsCircles.Instance());
        // The duplicates remove just themselves; their scene object stays and can still be asked
        // for components.
        Assert.Empty(second.Components);
        Assert.Null(o2.SceneObject.GetComponent<ORVEX>());
        Assert.Null(c2.SceneObject.GetComponent<PositionsCircles>());
    }

    // ---- the circles ----

    /// <summary>Reported angles and where the dot lands with a tilt limit of 35 and a circle of height 200.</summary>
    public static TheoryData<Vector3, Vector2> DotCases => new()
    {
        { new Vector3(0, 0, 35), new Vector2(-100, 0) },
        { new Vector3(0, 0, 325), new Vector2(100, 0) },
        { new Vector3(350, 0, 0), new Vector2(0, -10 * 100f / 35) },
        { new Vector3(70, 0, 0), new Vector2(0, 200) },
        { new Vector3(10, 123, 350), new Vector2(10 * 100f / 35, 10 * 100f / 35) },
    };

    /// <summary>
    /// The circle's radius of 100 stands for the limit of 35, so 10 degrees move a dot 28.57. Roll
    /// 325 is -35 and lands at +100. Pitch 70 lands at 200, outside the circle, because dots aren't
    /// clamped.
    /// </summary>
    [Theory]
    [MemberData(nameof(DotCases))]
    public void Dots_move_sideways_with_roll_and_up_with_pitch(Vector3 e, Vector2 at)
    {
        scene.Host.RunFrames(1);
        circles.RotateSimTo(e);
        circles.RotateGameTo(e);
        Assert.Equal(at.X, circles.simDot.Position.X, 0.01f);
        Assert.Equal(at.Y, circles.simDot.Position.Y, 0.01f);
        Assert.Equal(circles.simDot.Position, circles.gameDot.Position);
        Assert.Equal(-e.Y, circles.simCross.Rotation);
    }

    [Fact]
    public void The_session_scales_the_dots_to_the_largest_tilt_limit_and_zero_means_the_default()
    {
        using var m = new MotionFixture();
        m.F.Connect(DeviceType.ORV2);
        m.Host.RunFrames(1);
        // The limits are 10, 20 and 5. The largest sets the scale, so a roll of 20 reaches the
        // edge at -100.
        m.F.Tcp.Receive("40 00 00 00 0A 00 00 00 14 00 00 00 05");
        Assert.Equal(20f, m.Motion.Circles.tiltMaxLimit);
        m.Motion.Circles.RotateSimTo(new Vector3(0, 0, 20));
        Assert.Equal(-100f, m.Motion.Circles.simDot.Position.X, 0.01f);

        // All limits at zero would make the scale divide by zero; the default of 35 steps in, also
        // when zero is assigned directly.
        m.F.Tcp.Receive("40 00 00 00 00 00 00 00 00 00 00 00 00");
        Assert.Equal(35f, m.Motion.Circles.tiltMaxLimit);
        m.Motion.Circles.tiltMaxLimit = 0;
        Assert.Equal(35f, m.Motion.Circles.tiltMaxLimit);
    }

    // ---- the angle helpers ----

    public static class Angles
    {
        /// <summary>
        /// Angles are drawn in hundredths of a degree. Pitch stops at 89 either way, because at 90
        /// yaw and roll turn about the same axis and can't be told apart.
        /// </summary>
        public static Arbitrary<Vector3> Euler() =>
            Gen.Choose(-8900, 8900).SelectMany(x => Gen.Choose(0, 35999).SelectMany(y => Gen.Choose(0, 35999)
                .Select(z => new Vector3(x / 100f, y / 100f, z / 100f)))).ToArbitrary();
    }

    [Property(MaxTest = 2000, Arbitrary = [typeof(Angles)])]
    public bool Angles_read_back_from_their_rotation_give_the_same_rotation(Vector3 e)
    {
        var q = EulerAngles.ToQuaternion(e);
        var back = EulerAngles.FromQuaternion(q);
        // Rotations are compared, not angles, since a pitch of -10 rightly reads back as 350. The
        // upper bound is open, so a full turn must read as 0.
        return EulerAngles.Angle(q, EulerAngles.ToQuaternion(back)) < 0.05f
               && back.X is >= 0 and < 360 && back.Y is >= 0 and < 360 && back.Z is >= 0 and < 360;
    }

    [Fact]
    public void The_angle_order_is_roll_then_pitch_then_yaw()
    {
        // Roll first, then pitch, then yaw: each result below differs for any other order.
        var q = EulerAngles.ToQuaternion(new Vector3(90, 90, 0));
        // Pitch 90 turns forward straight down and yaw then leaves it there. With yaw first,
        // forward would point along X, which pitch doesn't move, and Y would be 0.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(-1f, forward.Y, 0.001f);
        // Roll 90 lifts the right axis to +Y, where yaw can't move it. With yaw first it would lie
        // along the roll axis and stay level.
        var right = Vector3.Transform(Vector3.UnitX, EulerAngles.ToQuaternion(new Vector3(0, 90, 90)));
        Assert.Equal(1f, right.Y, 0.001f);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.True(Close(expected.X, actual.X) && Close(expected.Y, actual.Y) && Close(expected.Z, actual.Z),
            "expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// Compares around the circle: 359.99 and 0.01 differ by 359.98 directly but by 0.02 the short
    /// way, which passes.
    /// </summary>
    private static bool Close(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d) < 0.05f;
    }
}
