namespace Orvex.Simulator;

/// <summary>An orientation in degrees, signed form (−180 up to but not including 180) unless said otherwise.</summary>
public readonly record struct Pose(float Yaw, float Pitch, float Roll)
{
    public static readonly Pose Zero = new(0, 0, 0);

    /// <summary>Brings any angle into the signed form, whole turns removed.</summary>
    public static float Signed(double angle)
    {
        if (!double.IsFinite(angle)) return 0;
        var a = angle % 360.0;
        if (a < -180) a += 360;
        if (a >= 180) a -= 360;
        return (float)a;
    }
}
