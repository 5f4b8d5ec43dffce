namespace Orvex;

/// <summary>
/// Turns a car's motion into the orientation of a seat that turns but does not travel. Sustained acceleration
/// becomes tilt (gravity leaning on the rider stands in for it) through a low-pass and a rate limit near the
/// threshold at which the inner ear notices turning, so the tilt itself goes unnoticed; changes of acceleration
/// (braking, kerbs, gear changes) give quick onset cues through a high-pass; the body's own pitch and roll add a
/// little; the yaw rate turns the seat through a washout that brings it back. Each axis has a gain and a last
/// smoothing, a master intensity scales all, and the simulator's limits are applied last.
/// <para>
/// Time steps come from the samples' own time stamps, never from the clock of arrival. A pause, a menu, a lost
/// stream or a stop eases the seat to rest within <see cref="EaseSeconds"/> along a smooth curve: it never jumps.
/// Allocation-free; one instance per stream, called from one thread.
/// </para>
/// </summary>
public sealed class MotionCueing
{
    /// <summary>Degrees of tilt per g of sustained acceleration.</summary>
    public const float TiltDegreesPerG = 10;

    /// <summary>The fastest the tilt may turn, °/s: about the rate at which the inner ear starts to notice a turn.</summary>
    public const float TiltRate = 4;

    /// <summary>Time constant of the tilt's low-pass, seconds.</summary>
    public const float TiltLowPass = 0.4f;

    /// <summary>Degrees of onset per g of change in acceleration, and the high-pass's time constant.</summary>
    public const float OnsetDegreesPerG = 8;

    public const float OnsetHighPass = 0.6f;

    /// <summary>Degrees of pitch per g of a vertical jolt (a kerb, a landing).</summary>
    public const float KerbDegreesPerG = 2;

    /// <summary>Share of the car body's own pitch and roll that goes to the seat.</summary>
    public const float BodyShare = 0.3f;

    /// <summary>Share of the car's heading change the seat follows, and the washout's time constant.</summary>
    public const float YawShare = 0.3f;

    public const float YawWashout = 0.6f;

    /// <summary>The longest rest-easing takes.</summary>
    public const float EaseSeconds = 1.2f;

    /// <summary>A gap between two samples longer than this is a new start, not one step.</summary>
    public const double MaxStep = 0.25;

    private const float Deg = 180f / MathF.PI;

    private CueSettings settings = CueSettings.Default;
    private SeatLimits limits = SeatLimits.Cautious;

    private bool primed;
    private double lastTime;
    private float longLow, latLow, tiltPitch, tiltRoll;
    private float longOnsetLow, latOnsetLow, heaveOnsetLow;
    private float yawWash;
    private double heading;
    private float pitch, roll, yaw;

    private bool easing;
    private float easeElapsed;
    private SeatPose easeFrom;

    public CueSettings Settings
    {
        get => settings;
        set => settings = (value ?? CueSettings.Default).Sane();
    }

    public SeatLimits Limits
    {
        get => limits;
        set => limits = value;
    }

    /// <summary>The last pose given, inside the limits.</summary>
    public SeatPose Output { get; private set; }

    /// <summary>Whether the seat is easing to rest or resting (no motion sample since).</summary>
    public bool Resting => easing;

    /// <summary>One sample of the car; returns the seat's pose.</summary>
    public SeatPose Step(in VehicleMotion m)
    {
        if (!m.Active) return Idle(StepOf(m.Time));
        var fresh = !primed || easing;
        var dt = (float)StepOf(m.Time);
        if (fresh) Prime(in m);

        var longG = Math.Clamp(-m.Surge / TelemetryLayout.G, -3, 3);   // braking: positive, the seat tips forward
        var latG = Math.Clamp(m.Sway / TelemetryLayout.G, -3, 3);      // a right turn: positive, the seat rolls left
        var heaveG = Math.Clamp(m.Heave / TelemetryLayout.G, -3, 3);

        longLow += (longG - longLow) * Follow(dt, TiltLowPass);
        latLow += (latG - latLow) * Follow(dt, TiltLowPass);
        var maxTurn = TiltRate * dt;
        tiltPitch += Math.Clamp(TiltDegreesPerG * longLow - tiltPitch, -maxTurn, maxTurn);
        tiltRoll += Math.Clamp(-TiltDegreesPerG * latLow - tiltRoll, -maxTurn, maxTurn);

        longOnsetLow += (longG - longOnsetLow) * Follow(dt, OnsetHighPass);
        latOnsetLow += (latG - latOnsetLow) * Follow(dt, OnsetHighPass);
        heaveOnsetLow += (heaveG - heaveOnsetLow) * Follow(dt, OnsetHighPass);
        var onsetPitch = OnsetDegreesPerG * (longG - longOnsetLow) - KerbDegreesPerG * (heaveG - heaveOnsetLow);
        var onsetRoll = -OnsetDegreesPerG * (latG - latOnsetLow);

        var bodyPitch = -BodyShare * Clamp(m.Pitch * Deg, 45);
        var bodyRoll = BodyShare * Clamp(m.Roll * Deg, 45);

        var yawRate = Clamp(m.YawRate * Deg, 720);
        float yawTarget;
        if (settings.HeadingFollow && limits.Yaw >= 180)
        {
            heading = Wrap(heading + yawRate * dt);
            yawTarget = (float)heading;
        }
        else
        {
            // A high-pass of the heading: a steady turn leans the seat into it by rate × washout, then holds there.
            yawWash += (YawShare * yawRate - yawWash / YawWashout) * dt;
            yawTarget = yawWash;
        }

        var k = settings.Intensity;
        var targetPitch = k * settings.PitchGain * (tiltPitch + onsetPitch + bodyPitch);
        var targetRoll = k * settings.RollGain * (tiltRoll + onsetRoll + bodyRoll);
        yawTarget *= k * settings.YawGain;

        pitch += (targetPitch - pitch) * Follow(dt, settings.PitchSmoothing);
        roll += (targetRoll - roll) * Follow(dt, settings.RollSmoothing);
        yaw += (yawTarget - yaw) * Follow(dt, settings.YawSmoothing);
        Output = limits.Clamp(new SeatPose(yaw, pitch, roll));
        return Output;
    }

    /// <summary>Time passes without a motion sample (a pause, a lost stream, a stop): the seat eases to rest.</summary>
    public SeatPose Idle(double seconds)
    {
        if (!easing)
        {
            easing = true;
            easeElapsed = 0;
            easeFrom = Output;
        }
        if (seconds > 0 && double.IsFinite(seconds)) easeElapsed = MathF.Min(EaseSeconds, easeElapsed + (float)Math.Min(seconds, MaxStep));
        var s = easeElapsed / EaseSeconds;
        var left = 1 - s * s * (3 - 2 * s);
        Output = limits.Clamp(new SeatPose(easeFrom.Yaw * left, easeFrom.Pitch * left, easeFrom.Roll * left));
        pitch = Output.Pitch;
        roll = Output.Roll;
        yaw = Output.Yaw;
        return Output;
    }

    /// <summary>Forgets the stream: the next sample starts afresh from where the seat is.</summary>
    public void Restart() => primed = false;

    private double StepOf(double time)
    {
        if (!double.IsFinite(time)) return 0;
        var dt = primed ? time - lastTime : 0;
        lastTime = time;
        primed = true;
        // Out of order, a repeat, a wrapped counter or a long gap: no step (the sample still counts).
        return dt is > 0 and <= MaxStep ? dt : 0;
    }

    /// <summary>Starts the filters on this sample: no onset from the jump between rest and a moving car; tilt starts from the seat's pose.</summary>
    private void Prime(in VehicleMotion m)
    {
        longOnsetLow = Math.Clamp(-m.Surge / TelemetryLayout.G, -3, 3);
        latOnsetLow = Math.Clamp(m.Sway / TelemetryLayout.G, -3, 3);
        heaveOnsetLow = Math.Clamp(m.Heave / TelemetryLayout.G, -3, 3);
        longLow = latLow = 0;
        tiltPitch = tiltRoll = 0;
        yawWash = 0;
        heading = 0;
        easing = false;
    }

    private static float Follow(double dt, float tau) => tau <= 0 ? 1 : (float)(dt / (tau + dt));

    private static float Clamp(float v, float max) => float.IsFinite(v) ? Math.Clamp(v, -max, max) : 0;

    private static double Wrap(double a) => a >= 180 ? a - 360 : a < -180 ? a + 360 : a;
}
