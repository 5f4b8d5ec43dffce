namespace Orvex;

/// <summary>
/// A synthetic lap as a game's telemetry would tell it: accelerate, brake at one g, a right-hander, a kerb,
/// accelerate, brake, a left-hander, coast. Pure function of time, so tests, the replay tool and the demo get the same
/// lap; <see cref="Scale"/> stretches or squeezes every phase (1: a 30 s lap). Any thread.
/// </summary>
public sealed class TelemetryLap(double scale = 1)
{
    /// <summary>What the car does in one phase: accelerations in m/s², yaw rate in rad/s, a kerb's shaking.</summary>
    public readonly record struct Phase(string Name, double Seconds, float Surge, float Sway, float YawRate, bool Kerb = false);

    public static readonly Phase[] Phases =
    [
        new("accelerate", 6, 4.5f, 0, 0),
        new("brake", 3, -TelemetryLayout.G, 0, 0),
        new("right corner", 6, 0, 8, 0.45f),
        new("kerb", 1, 0, 4, 0.2f, Kerb: true),
        new("accelerate", 4, 4, 0, 0),
        new("brake", 3, -TelemetryLayout.G, 0, 0),
        new("left corner", 6, 0, -8, -0.45f),
        new("coast", 1, -0.5f, 0, 0),
    ];

    public double Scale { get; } = scale > 0 && double.IsFinite(scale) ? scale : 1;

    /// <summary>Seconds of one lap.</summary>
    public double Length => Phases.Sum(p => p.Seconds) * Scale;

    /// <summary>The phase at <paramref name="time"/> seconds into the lap (laps repeat).</summary>
    public Phase PhaseAt(double time)
    {
        var t = Wrap(time);
        foreach (var p in Phases)
        {
            if (t < p.Seconds * Scale) return p;
            t -= p.Seconds * Scale;
        }
        return Phases[^1];
    }

    /// <summary>The car's motion at <paramref name="time"/> seconds from the start; <see cref="VehicleMotion.Game"/> is left to the caller.</summary>
    public VehicleMotion At(double time)
    {
        var lapT = Wrap(time);
        var p = PhaseAt(time);
        float heave = 0;
        if (p.Kerb) heave = 6 * MathF.Sin((float)(lapT * 2 * Math.PI * 12));
        var speed = 20 + 15 * MathF.Sin((float)(lapT / Length * 2 * Math.PI));
        return new VehicleMotion
        {
            Active = true,
            Time = time,
            Speed = speed,
            Surge = p.Surge,
            Sway = p.Sway,
            Heave = heave,
            YawRate = p.YawRate,
            Yaw = (float)Heading(time),
            // The body squats under acceleration, dives under braking and leans out of a corner, a degree or two.
            Pitch = p.Surge / TelemetryLayout.G * 0.02f,
            Roll = -p.Sway / TelemetryLayout.G * 0.03f,
        };
    }

    /// <summary>The heading in rad (−π..π), the yaw rates integrated.</summary>
    private double Heading(double time)
    {
        var laps = Math.Floor(time / Length);
        var perLap = Phases.Sum(p => p.YawRate * p.Seconds) * Scale;
        var h = laps * perLap;
        var t = Wrap(time);
        foreach (var p in Phases)
        {
            var d = Math.Min(t, p.Seconds * Scale);
            h += p.YawRate * d;
            t -= d;
            if (t <= 0) break;
        }
        h %= 2 * Math.PI;
        return h >= Math.PI ? h - 2 * Math.PI : h < -Math.PI ? h + 2 * Math.PI : h;
    }

    private double Wrap(double time)
    {
        var t = time % Length;
        return t < 0 ? t + Length : t;
    }
}
