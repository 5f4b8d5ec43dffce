using System.Globalization;
using System.Text;

namespace Orvex.Simulator;

/// <summary>
/// The recordings on the simulator's card and the two files prepared for viewing. Recordings are generated rides:
/// their content follows from the file name alone, so the same recording always gives the same files.
/// Not thread-safe: the device uses it under its lock, except for <see cref="BuildTelemetryCsv"/> and
/// <see cref="BuildTempsCsv"/>, which read only their argument.
/// </summary>
internal sealed class TelemetryStore
{
    /// <summary>Lines per list page; seven of the longest lines still fit the list message.</summary>
    public const int PageSize = 7;

    /// <summary>Rows per second of the telemetry file.</summary>
    public const int TelemetryRate = 50;

    /// <summary>The app refuses files of 60000 lines; recordings stay below.</summary>
    public const int MaxLengthSeconds = 1100;

    private readonly List<TelemetryRecording> recordings = [];

    public TelemetryStore(DateTime nowUtc, int seedCount = 10)
    {
        for (var i = seedCount; i >= 1; i--)
        {
            var start = nowUtc.AddHours(-19 * i).AddMinutes(-7 * i).AddSeconds(-13 * i);
            Add(new DateTime(start.Ticks - start.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc), 45 + 97 * i % 600);
        }
    }

    public IReadOnlyList<TelemetryRecording> Recordings => recordings;

    /// <summary>The recording the app last asked to view.</summary>
    public TelemetryRecording? Viewed { get; private set; }

    public TelemetryRecording Add(DateTime startUtc, int lengthSeconds)
    {
        var length = Math.Clamp(lengthSeconds, 1, MaxLengthSeconds);
        var name = TelemetryRecording.FileNameFor(startUtc);
        // Two recordings never share a name: a second one in the same second moves on by a second.
        while (recordings.Any(r => r.FileName == name))
        {
            startUtc = startUtc.AddSeconds(1);
            name = TelemetryRecording.FileNameFor(startUtc);
        }
        var rec = new TelemetryRecording(name, startUtc, length, MathF.Round(length * TelemetryRate * 62f / 1_000_000f, 2));
        recordings.Add(rec);
        return rec;
    }

    /// <summary>One page of the list, newest first: "name:seconds:megabytes" lines.</summary>
    public string Page(int page)
    {
        var sb = new StringBuilder();
        foreach (var r in recordings.OrderByDescending(r => r.StartUtc).Skip(page * PageSize).Take(PageSize))
            sb.Append(r.FileName).Append(':').Append(r.LengthSeconds.ToString(CultureInfo.InvariantCulture))
                .Append(':').Append(r.SizeMegabytes.ToString("0.00", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Finds a recording by the app's identifier ("name:seconds") or by its bare file name.</summary>
    public TelemetryRecording? Find(string identifier)
    {
        var name = identifier.Split(':')[0].Trim();
        return recordings.FirstOrDefault(r => r.Identifier == identifier.Trim()) ?? recordings.FirstOrDefault(r => r.FileName == name);
    }

    public bool Delete(string identifier)
    {
        var r = Find(identifier);
        if (r == null) return false;
        recordings.Remove(r);
        if (Viewed == r) Viewed = null;
        return true;
    }

    public void Clear()
    {
        recordings.Clear();
        Viewed = null;
    }

    public bool View(string identifier)
    {
        Viewed = Find(identifier);
        return Viewed != null;
    }

    /// <summary>
    /// "time;sim_yaw;sim_pitch;sim_roll;game_yaw;game_pitch;game_roll;motor1;motor2;motor3" at
    /// <see cref="TelemetryRate"/> rows a second: the seat lags the requested pose a little, as it does on a ride.
    /// </summary>
    public static string BuildTelemetryCsv(TelemetryRecording r)
    {
        var rng = new Random(Seed(r.FileName));
        double f1 = 0.05 + rng.NextDouble() * 0.1, f2 = 0.2 + rng.NextDouble() * 0.3, f3 = 0.01 + rng.NextDouble() * 0.03;
        double p1 = rng.NextDouble() * 6, p2 = rng.NextDouble() * 6;
        var rows = r.LengthSeconds * TelemetryRate;
        var sb = new StringBuilder(rows * 64);
        sb.Append("time;sim_yaw;sim_pitch;sim_roll;game_yaw;game_pitch;game_roll;motor1;motor2;motor3\n");
        for (var i = 0; i < rows; i++)
        {
            var t = (double)i / TelemetryRate;
            var lag = t - 0.08;
            double gy = 90 * Math.Sin(2 * Math.PI * f3 * t), gp = 12 * Math.Sin(2 * Math.PI * f1 * t + p1) + 3 * Math.Sin(2 * Math.PI * f2 * t);
            double gr = 10 * Math.Sin(2 * Math.PI * f1 * 1.3 * t + p2);
            double sy = 90 * Math.Sin(2 * Math.PI * f3 * lag), sp = 12 * Math.Sin(2 * Math.PI * f1 * lag + p1) + 3 * Math.Sin(2 * Math.PI * f2 * lag);
            double sr = 10 * Math.Sin(2 * Math.PI * f1 * 1.3 * lag + p2);
            double m1 = (gp - sp) * 30 - (gy - sy) * 20, m2 = (gr - sr) * 30 - (gy - sy) * 20, m3 = -(gp - sp) * 30 - (gy - sy) * 20;
            sb.Append(F(t, "0.00")).Append(';').Append(F(sy)).Append(';').Append(F(sp)).Append(';').Append(F(sr)).Append(';')
                .Append(F(gy)).Append(';').Append(F(gp)).Append(';').Append(F(gr)).Append(';')
                .Append(F(m1, "0.0")).Append(';').Append(F(m2, "0.0")).Append(';').Append(F(m3, "0.0")).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>"time;motor1;motor2;motor3;cpu", one row a second, warming up over the ride.</summary>
    public static string BuildTempsCsv(TelemetryRecording r)
    {
        var rng = new Random(Seed(r.FileName) ^ 0x5EED);
        var sb = new StringBuilder(r.LengthSeconds * 24);
        sb.Append("time;motor1;motor2;motor3;cpu\n");
        double w1 = 20 + rng.Next(10), w2 = 20 + rng.Next(10), w3 = 15 + rng.Next(10);
        for (var s = 0; s <= r.LengthSeconds; s++)
        {
            var warm = 1 - Math.Exp(-s / 240.0);
            sb.Append(s.ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(F(25 + w1 * warm, "0")).Append(';').Append(F(25 + w2 * warm, "0")).Append(';')
                .Append(F(25 + w3 * warm, "0")).Append(';').Append(F(44 + 8 * warm, "0")).Append('\n');
        }
        return sb.ToString();
    }

    private static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);

    // A hash that stays the same from run to run (string.GetHashCode does not).
    private static int Seed(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7FFFFFFF);
    }
}
