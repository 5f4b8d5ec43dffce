namespace Orvex;

/// <summary>
/// How strongly the game bridge moves the seat: a master intensity and, per axis, a gain and a smoothing time.
/// One set per game family, kept in the preferences. Immutable; any thread may read it.
/// </summary>
public sealed record CueSettings
{
    public const float MaxIntensity = 2, MaxGain = 2, MaxSmoothing = 0.5f;

    public static readonly CueSettings Default = new();

    /// <summary>Scales every axis; 0 keeps the seat at rest.</summary>
    public float Intensity { get; init; } = 1;

    public float PitchGain { get; init; } = 1;
    public float RollGain { get; init; } = 1;
    public float YawGain { get; init; } = 1;

    /// <summary>Time constant of the last low-pass of each axis, seconds: more is softer and later.</summary>
    public float PitchSmoothing { get; init; } = 0.08f;

    public float RollSmoothing { get; init; } = 0.08f;
    public float YawSmoothing { get; init; } = 0.12f;

    /// <summary>The seat turns with the car's heading instead of washing the yaw out, where the simulator's yaw limit is a full half turn.</summary>
    public bool HeadingFollow { get; init; }

    /// <summary>Every value brought into its range (a hand-edited preference file may hold anything).</summary>
    public CueSettings Sane() => this with
    {
        Intensity = Fit(Intensity, MaxIntensity, 1),
        PitchGain = Fit(PitchGain, MaxGain, 1),
        RollGain = Fit(RollGain, MaxGain, 1),
        YawGain = Fit(YawGain, MaxGain, 1),
        PitchSmoothing = Fit(PitchSmoothing, MaxSmoothing, 0.08f),
        RollSmoothing = Fit(RollSmoothing, MaxSmoothing, 0.08f),
        YawSmoothing = Fit(YawSmoothing, MaxSmoothing, 0.12f),
    };

    private static float Fit(float v, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0, max) : fallback;
}
