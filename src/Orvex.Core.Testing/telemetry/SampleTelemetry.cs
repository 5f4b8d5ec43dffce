using System.Globalization;
using System.Text;

namespace Orvex;

/// <summary>
/// Made-up telemetry for sample scenes and tests: a list text as the simulator sends it and the two plot files
/// it serves, a ride of smooth pitch and roll swings with the requested pose slightly ahead of the actual one.
/// </summary>
public static class SampleTelemetry
{
    public const string TEMPS_HEADER = "time;yaw motor;pitch motor;roll motor;board";
    public const string TELEMETRY_HEADER = "time;yaw;pitch;roll;yaw target;pitch target;roll target";

    /// <summary>Three recordings on 31 January 2024, with lengths and sizes.</summary>
    public static string ListText(int count = 3)
    {
        var sb = new StringBuilder();
        var start = new DateTime(2024, 1, 31, 18, 5, 0, DateTimeKind.Utc);
        for (var i = 0; i < count; i++)
        {
            var at = start.AddMinutes(-47 * i);
            sb.Append("telem_").Append(at.ToString(TelemetryListEntry.STAMP_FORMAT, CultureInfo.InvariantCulture))
                .Append(':').Append((125 + 61 * i).ToString(CultureInfo.InvariantCulture))
                .Append(':').Append((1.5 + 0.75 * i).ToString("0.00", CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A temperature log, one row per second.</summary>
    public static string TemperatureCsv(int rows = 300)
    {
        var sb = new StringBuilder(rows * 32);
        sb.Append(TEMPS_HEADER).Append('\n');
        for (var i = 0; i < rows; i++)
        {
            var t = (double)i;
            Row(sb, t, 31 + 9 * (1 - Math.Exp(-t / 120)), 33 + 12 * (1 - Math.Exp(-t / 90)), 32 + 10 * (1 - Math.Exp(-t / 100)),
                41 + 2 * Math.Sin(t / 40));
        }
        return sb.ToString();
    }

    /// <summary>A ride sampled at 100 Hz.</summary>
    public static string TelemetryCsv(int rows = 30000)
    {
        var sb = new StringBuilder(rows * 48);
        sb.Append(TELEMETRY_HEADER).Append('\n');
        for (var i = 0; i < rows; i++)
        {
            var t = i / 100.0;
            double pitchTarget = 12 * Math.Sin(t / 3) + 3 * Math.Sin(t * 1.7), rollTarget = 9 * Math.Sin(t / 4.5 + 1);
            double yawTarget = 40 * Math.Sin(t / 11);
            var lag = 0.15;
            Row(sb, t, 40 * Math.Sin((t - lag) / 11), 12 * Math.Sin((t - lag) / 3) + 3 * Math.Sin((t - lag) * 1.7),
                9 * Math.Sin((t - lag) / 4.5 + 1), yawTarget, pitchTarget, rollTarget);
        }
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, double t, params double[] values)
    {
        sb.Append(t.ToString("0.##", CultureInfo.InvariantCulture));
        foreach (var v in values) sb.Append(';').Append(v.ToString("0.###", CultureInfo.InvariantCulture));
        sb.Append('\n');
    }
}
