namespace Orvex;

/// <summary>
/// An orientation of the seat in degrees: pitch positive forward (nose down), roll positive to the right (right
/// side down), yaw positive to the right. The game-side controller's signs.
/// </summary>
public readonly record struct SeatPose(float Yaw, float Pitch, float Roll)
{
    public static readonly SeatPose Neutral = new(0, 0, 0);

    /// <summary>The largest of the three angles' sizes.</summary>
    public float Largest => MathF.Max(MathF.Abs(Yaw), MathF.Max(MathF.Abs(Pitch), MathF.Abs(Roll)));
}

/// <summary>The simulator's limits in degrees, each 0 or more: pitch forward, pitch back, roll, yaw either way.</summary>
public readonly record struct SeatLimits(float PitchForward, float PitchBack, float Roll, float Yaw)
{
    /// <summary>A cautious range for a simulator that has not told its limits yet.</summary>
    public static readonly SeatLimits Cautious = new(10, 10, 10, 0);

    /// <summary><paramref name="pose"/> with each angle inside the limits (a non-finite angle becomes 0).</summary>
    public SeatPose Clamp(SeatPose pose) => new(
        Fit(pose.Yaw, -Yaw, Yaw),
        Fit(pose.Pitch, -PitchBack, PitchForward),
        Fit(pose.Roll, -Roll, Roll));

    private static float Fit(float v, float lo, float hi)
    {
        if (!float.IsFinite(v)) return 0;
        lo = MathF.Min(lo, 0);
        hi = MathF.Max(hi, 0);
        return Math.Clamp(v, lo, hi);
    }
}
