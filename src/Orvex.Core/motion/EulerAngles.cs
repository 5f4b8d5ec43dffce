using System.Numerics;

namespace Orvex;

/// <summary>
/// Euler angles in degrees as the preview, the demo and the game controller use them: x about the side axis,
/// y about the up axis, z about the forward axis, applied z first, then x, then y. Read back each angle lies in
/// [0, 360). Pure functions, any thread.
/// </summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>The rotation with the given angles (degrees), applied in the order z, x, y.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>The angles of <paramref name="q"/> in degrees, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rows of the rotation matrix that the z-x-y order leaves readable: m12 = -sin x.
        var m12 = 2f * (q.Y * q.Z - q.W * q.X);
        var sinX = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            // Looking straight up or down: yaw and roll turn about the same axis; all of it goes to yaw.
            x = MathF.Asin(sinX);
            var m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            var m20 = 2f * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            var m02 = 2f * (q.X * q.Z + q.W * q.Y);
            var m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            var m10 = 2f * (q.X * q.Y + q.W * q.Z);
            var m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        return new Vector3(Wrap360(x * Deg), Wrap360(y * Deg), Wrap360(z * Deg));
    }

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0;
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        // -1e-6 % 360 + 360 rounds to 360 in single precision.
        return r >= 360f ? 0 : r;
    }

    /// <summary>The angle between two orientations, degrees, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // From the relative rotation's parts rather than acos of the dot product, which loses small angles in single precision.
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        var v = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * Deg;
    }

    /// <summary>
    /// Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>; when
    /// less remains, or the two are equal within a dot product of 0.999999, the result is <paramref name="to"/>.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        from = Quaternion.Normalize(from);
        to = Quaternion.Normalize(to);
        if (MathF.Abs(Quaternion.Dot(from, to)) > 0.999999f) return to;
        var angle = Angle(from, to);
        if (angle <= maxDegrees || angle <= 0) return to;
        return Quaternion.Slerp(from, to, Math.Clamp(maxDegrees / angle, 0f, 1f));
    }

    /// <summary>Direction <paramref name="world"/> seen in the frame of an object turned by <paramref name="rotation"/>.</summary>
    public static Vector3 InverseTransformDirection(Quaternion rotation, Vector3 world) =>
        Vector3.Transform(world, Quaternion.Conjugate(Quaternion.Normalize(rotation)));
}
