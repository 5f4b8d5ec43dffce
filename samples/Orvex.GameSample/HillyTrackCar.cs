using System.Numerics;

namespace Orvex.GameSample;

/// <summary>
/// A car going round an oval track over hills, speeding up on the straights and braking into the bends: the
/// moving object of the sample game. It leans into the bends and pitches with the slope.
/// </summary>
public sealed class HillyTrackCar : IMotionSource
{
    private const float RadiusX = 120, RadiusZ = 70;
    private double angle;
    private double time;

    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    public bool HasPhysicsBody => true;
    public Vector3 Velocity { get; private set; }

    /// <summary>Speed along the track, units per second.</summary>
    public float Speed { get; private set; }

    public HillyTrackCar() => Advance(0);

    /// <summary>Moves the car on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        time += seconds;
        // Fast on the straights (angle near 0 and 180 degrees), slower in the bends.
        Speed = (float)(18 + 8 * Math.Cos(2 * angle) + 2 * Math.Sin(0.7 * time));
        var tangentLength = Tangent(angle).Length();
        angle += Speed * seconds / tangentLength;

        var at = Point(angle);
        var forward = Vector3.Normalize(Tangent(angle));
        var horizontal = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        var heading = MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
        var slope = MathF.Atan2(forward.Y, horizontal) * 180 / MathF.PI;

        // How fast the heading turns (degrees per unit of angle) makes the body lean against the bend.
        var ahead = Vector3.Normalize(Tangent(angle + 0.01));
        var turn = MathF.Atan2(ahead.X, ahead.Z) * 180 / MathF.PI - heading;
        if (turn > 180) turn -= 360;
        if (turn < -180) turn += 360;
        var lean = Math.Clamp(-turn * 0.6f, -6, 6);

        // A positive angle about the side axis puts the nose down, so uphill is a negative one.
        Rotation = EulerAngles.ToQuaternion(new Vector3(-slope, heading, lean));
        Velocity = forward * Speed;
        Position = at;
    }

    private static Vector3 Point(double a)
    {
        var x = RadiusX * (float)Math.Cos(a);
        var z = RadiusZ * (float)Math.Sin(a);
        var y = (float)(4 * Math.Sin(3 * a) + 1.5 * Math.Sin(7 * a + 1));
        return new Vector3(x, y, z);
    }

    private static Vector3 Tangent(double a) => (Point(a + 1e-4) - Point(a - 1e-4)) / 2e-4f;
}
