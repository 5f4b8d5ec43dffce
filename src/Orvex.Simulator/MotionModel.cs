namespace Orvex.Simulator;

/// <summary>
/// The seat and its three drive motors. Each axis is driven towards its target at a rate proportional to the
/// error and limited by the power setting; the motors turn by the axis rates mixed by their places around the
/// seat (motor 2 sits on the pitch axis, motors 1 and 3 at ±120° from it), so a yaw turns all three one way and
/// a pitch turns motors 1 and 3 against each other. With the shell lifted off the base the seat cannot follow,
/// the error stays and the motors keep running: that is what the app's self test looks at.
/// Not thread-safe: the device steps and reads it under its own lock.
/// </summary>
internal sealed class MotionModel
{
    // Proportional gain (1/s) and largest axis rates (degrees per second) at full power.
    private const float Gain = 5f;

    /// <summary>Closer than this (degrees) an axis counts as arrived and its motors stop, as a real controller's dead band.</summary>
    private const float DeadBand = 0.05f;
    private const float MaxYawRate = 120f;
    private const float MaxTiltRate = 80f;
    private const float Sin120 = 0.8660254f;

    public Pose Actual { get; set; } = Pose.Zero;

    /// <summary>Rates of the last step: yaw, pitch, roll, degrees per second.</summary>
    public Pose Rates { get; private set; } = Pose.Zero;

    /// <summary>Motor speeds in revolutions per minute, signed.</summary>
    public float[] MotorSpeeds { get; } = new float[3];

    /// <summary>Motor drive, −255…255.</summary>
    public float[] Pwms { get; } = new float[3];

    /// <summary>The shell stands off the base: the motors turn, the seat does not move.</summary>
    public bool ShellRemoved { get; set; }

    /// <summary>
    /// Advances <paramref name="dt"/> seconds. <paramref name="target"/> is already within the limits;
    /// <paramref name="rateScale"/> (0…1) is the share of full speed that power and temperature allow;
    /// <paramref name="yawWraps"/> lets yaw take the short way round when no yaw limit is set.
    /// Without <paramref name="drive"/> the motors hold still and so does the seat. With <paramref name="holdSeat"/>
    /// the motors turn as with the shell removed, for this step only.
    /// </summary>
    public void Step(double dt, bool drive, Pose target, float rateScale, bool yawWraps, bool rolls, bool holdSeat = false)
    {
        if (dt <= 0) return;
        if (!drive)
        {
            Rates = Pose.Zero;
            Array.Clear(MotorSpeeds);
            Array.Clear(Pwms);
            return;
        }

        var a = Actual;
        var yawError = yawWraps ? Pose.Signed(target.Yaw - a.Yaw) : target.Yaw - a.Yaw;
        var pitchError = target.Pitch - a.Pitch;
        var rollError = rolls ? target.Roll - a.Roll : -a.Roll;

        var (ry, yaw) = Axis(a.Yaw, yawError, MaxYawRate * rateScale, dt);
        var (rp, pitch) = Axis(a.Pitch, pitchError, MaxTiltRate * rateScale, dt);
        var (rr, roll) = Axis(a.Roll, rollError, MaxTiltRate * rateScale, dt);
        Rates = new Pose(ry, rp, rr);
        if (!ShellRemoved && !holdSeat) Actual = new Pose(Pose.Signed(yaw), pitch, roll);

        MotorSpeeds[0] = -ry + Sin120 * rp - 0.5f * rr;
        MotorSpeeds[1] = -ry + rr;
        MotorSpeeds[2] = -ry - Sin120 * rp - 0.5f * rr;
        for (var i = 0; i < 3; i++) Pwms[i] = Math.Clamp(MotorSpeeds[i] * 1.8f, -255f, 255f);
    }

    /// <summary>The axis rate for <paramref name="error"/> and where one step of it takes the axis, never past its target.</summary>
    private static (float Rate, float Next) Axis(float position, float error, float max, double dt)
    {
        if (Math.Abs(error) <= DeadBand) return (0, position + error);
        var rate = Math.Clamp(Gain * error, -max, max);
        var step = (float)(rate * dt);
        if (Math.Abs(step) > Math.Abs(error)) step = error;
        return (rate, position + step);
    }
}
