namespace Orvex;

/// <summary>
/// A recorded ride: keyframes in rising time order, sampled by linear interpolation between the two keyframes
/// around a moment (the first before it starts, the last after it ends). Immutable, any thread.
/// </summary>
public sealed class RideClip
{
    private readonly RideKeyframe[] keys;

    public RideClip(string name, IReadOnlyList<RideKeyframe> keyframes)
    {
        if (keyframes.Count == 0) throw new ArgumentException("a ride needs at least one keyframe", nameof(keyframes));
        for (var i = 1; i < keyframes.Count; i++)
            if (!(keyframes[i].Time > keyframes[i - 1].Time))
                throw new ArgumentException("keyframe " + i + " does not come after the one before it", nameof(keyframes));
        Name = name;
        keys = [.. keyframes];
    }

    /// <summary>A clip that holds one pose (the "init" pose of the demo).</summary>
    public static RideClip Pose(string name, float yaw = 0, float pitch = 0, float roll = 0) =>
        new(name, [new RideKeyframe(0, yaw, pitch, roll, 0, 0)]);

    public string Name { get; }

    public IReadOnlyList<RideKeyframe> Keyframes => keys;

    /// <summary>Time of the last keyframe, seconds: when the ride's end event fires.</summary>
    public double Duration => keys[^1].Time;

    public RideSample Sample(double time)
    {
        if (time <= keys[0].Time) return Of(keys[0]);
        if (time >= keys[^1].Time) return Of(keys[^1]);
        // The last keyframe at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var f = (float)((time - a.Time) / (b.Time - a.Time));
        return new RideSample(
            a.Euler + (b.Euler - a.Euler) * f,
            (int)MathF.Round(a.Amplitude + (b.Amplitude - a.Amplitude) * f, MidpointRounding.AwayFromZero),
            (int)MathF.Round(a.Frequency + (b.Frequency - a.Frequency) * f, MidpointRounding.AwayFromZero));
    }

    private static RideSample Of(RideKeyframe k) =>
        new(k.Euler, (int)MathF.Round(k.Amplitude, MidpointRounding.AwayFromZero), (int)MathF.Round(k.Frequency, MidpointRounding.AwayFromZero));
}
