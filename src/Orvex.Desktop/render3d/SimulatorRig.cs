using Microsoft.Xna.Framework;
using NumQuaternion = System.Numerics.Quaternion;

namespace Orvex.Desktop.Render3D;

/// <summary>Which simulator the preview draws.</summary>
public enum ShownModel
{
    None,
    Orv1,
    Orv2,
}

/// <summary>
/// Everything the preview image depends on from the preview model: which simulator is shown, how its joints
/// stand and how far its yaw axis has appeared (0 the two-axis look, 1 the three-axis look). Two equal poses
/// draw the same picture, so an unchanged pose is not drawn again.
/// </summary>
public readonly record struct PreviewPose(
    ShownModel Model,
    NumQuaternion Orv1,
    NumQuaternion Orv2Yaw,
    NumQuaternion Orv2Pitch,
    NumQuaternion Orv2Roll,
    float YawLook)
{
    /// <summary>How long the second model takes to change between its two- and three-axis look.</summary>
    public const double LookSeconds = 0.6;

    /// <summary>Turns smaller than this (degrees, any joint) draw no new picture: half a pixel at the preview's size.</summary>
    public const double StillDegrees = 0.1;

    /// <summary>The same model with every joint within <see cref="StillDegrees"/> and the same look.</summary>
    public bool Near(in PreviewPose other) =>
        Model == other.Model && MathF.Abs(YawLook - other.YawLook) < 0.01f
        && Close(Orv1, other.Orv1) && Close(Orv2Yaw, other.Orv2Yaw) && Close(Orv2Pitch, other.Orv2Pitch) && Close(Orv2Roll, other.Orv2Roll);

    // Two unit quaternions turn less than the threshold apart when |dot| is above cos(threshold / 2).
    // In double: the cosine of a tenth of a degree is a few float steps from 1.
    private static readonly double CloseDot = Math.Cos(StillDegrees * Math.PI / 360);

    private static bool Close(NumQuaternion a, NumQuaternion b) =>
        Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W) >= CloseDot;

    public static PreviewPose Empty => new(ShownModel.None, NumQuaternion.Identity, NumQuaternion.Identity,
        NumQuaternion.Identity, NumQuaternion.Identity, 0);

    /// <summary>The pose <paramref name="orvex"/> shows at time <paramref name="now"/> (seconds of its host's clock).</summary>
    public static PreviewPose Of(ORVEX orvex, double now)
    {
        var model = orvex.orv2 is { ActiveSelf: true } ? ShownModel.Orv2
            : orvex.orv1 is { ActiveSelf: true } ? ShownModel.Orv1
            : ShownModel.None;
        return new PreviewPose(model, orvex.orv1Transform.Rotation, orvex.orv2Yaw.Rotation, orvex.orv2Pitch.Rotation,
            orvex.orv2Roll.Rotation, YawLookOf(orvex, now));
    }

    /// <summary>0 for the two-axis look, 1 for the three-axis look, between while the last look change plays.</summary>
    public static float YawLookOf(ORVEX orvex, double now)
    {
        var clip = orvex.o2_rotaryanim.LastClip;
        if (clip == null) return orvex.dofs == DOFs.DOF_3 ? 1 : 0;
        var t = (float)Math.Clamp((now - orvex.o2_rotaryanim.PlayedAt) / LookSeconds, 0, 1);
        // Eased, so the yaw drive settles into place rather than stopping hard.
        t = t * t * (3 - 2 * t);
        return clip == ORVEX.CLIP_3DOF ? t : 1 - t;
    }
}

/// <summary>
/// How the parts of the two simulators are assembled from a <see cref="PreviewPose"/>. Poses use the preview
/// model's frame: x to the right, y up, z forward, and angles as the preview model sets them. The first simulator
/// faces z and turns as one piece about its pivot; the second is modelled facing x (its pitch joint turns about
/// its z axis and its roll joint about its x axis) and nests base → yaw → pitch → roll, turned a quarter about
/// y so that both face the same way. Matrices act on row vectors, as MonoGame's do.
/// </summary>
public static class SimulatorRig
{
    /// <summary>Height of the first simulator's pivot above the floor.</summary>
    public const float Orv1PivotHeight = 0.55f;

    /// <summary>Height of the second simulator's pitch and roll axes above the floor.</summary>
    public const float Orv2AxisHeight = 1.05f;

    /// <summary>Where each simulator's seat faces in its own frame.</summary>
    public static readonly Vector3 Orv1Forward = Vector3.UnitZ;

    public static readonly Vector3 Orv2Forward = Vector3.UnitX;

    /// <summary>Turns the second simulator's frame (facing x) to face z like the first.</summary>
    public static readonly Matrix Orv2Root = Matrix.CreateRotationY(-MathHelper.PiOver2);

    public static Matrix Turn(NumQuaternion q) =>
        Matrix.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W)));

    /// <summary>The first simulator's moving piece, modelled about its pivot.</summary>
    public static Matrix Orv1Seat(in PreviewPose pose) =>
        Turn(pose.Orv1) * Matrix.CreateTranslation(0, Orv1PivotHeight, 0);

    public static Matrix Orv2Yaw(in PreviewPose pose) => Turn(pose.Orv2Yaw) * Orv2Root;

    /// <summary>The pitch cradle, modelled about the centre of the pitch and roll axes.</summary>
    public static Matrix Orv2Pitch(in PreviewPose pose) =>
        Turn(pose.Orv2Pitch) * Matrix.CreateTranslation(0, Orv2AxisHeight, 0) * Orv2Yaw(pose);

    /// <summary>The seat on its roll frame, modelled about the centre of the pitch and roll axes.</summary>
    public static Matrix Orv2Roll(in PreviewPose pose) => Turn(pose.Orv2Roll) * Orv2Pitch(pose);
}
