using System.Numerics;

namespace Orvex;

/// <summary>The six angle series of <see cref="AngleHistory"/>.</summary>
public enum AngleSeries
{
    ActualYaw = 0,
    ActualPitch = 1,
    ActualRoll = 2,
    RequestedYaw = 3,
    RequestedPitch = 4,
    RequestedRoll = 5,
}

/// <summary>
/// A ring buffer of timed angle samples: the simulator's yaw, pitch and roll and the game's requested ones, over
/// the last <see cref="WindowSeconds"/> seconds. All arrays are allocated once; adding a sample writes seven
/// doubles and drops the samples that left the window. A view draws the series straight from the arrays: the
/// samples run from <see cref="Start"/> for <see cref="Count"/> entries, wrapping at <see cref="Capacity"/>, or
/// as two chronological spans from <see cref="Segments"/>. Samples closer together than the window divided by the
/// capacity are skipped, so a fast frame rate never shortens the window. Main thread only.
/// </summary>
public sealed class AngleHistory
{
    public const int SERIES = 6;

    private readonly double[] times;
    private readonly double[][] values;
    private int start, count;

    public AngleHistory(int capacity, double windowSeconds)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity));
        if (!(windowSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        Capacity = capacity;
        WindowSeconds = windowSeconds;
        MinSpacing = windowSeconds / capacity;
        times = new double[capacity];
        values = new double[SERIES][];
        for (var s = 0; s < SERIES; s++) values[s] = new double[capacity];
    }

    public int Capacity { get; }
    public double WindowSeconds { get; }

    /// <summary>Shortest time between two kept samples.</summary>
    public double MinSpacing { get; }

    /// <summary>Index of the oldest sample in the arrays.</summary>
    public int Start => start;

    public int Count => count;

    /// <summary>Counts changes (added, dropped or cleared samples), so a view redraws only after one.</summary>
    public long Version { get; private set; }

    /// <summary>Time of the newest sample; NaN when empty.</summary>
    public double LatestTime => count == 0 ? double.NaN : times[(start + count - 1) % Capacity];

    /// <summary>The whole time array (see <see cref="Start"/> and <see cref="Count"/>).</summary>
    public ReadOnlySpan<double> RawTimes => times;


    /// <summary>
    /// Adds one sample: <paramref name="actual"/> and <paramref name="requested"/> as x pitch, y yaw, z roll,
    /// degrees. False when it came too soon after the last one or earlier than it.
    /// </summary>
    public bool Add(double time, Vector3 actual, Vector3 requested)
    {
        if (double.IsNaN(time)) return false;
        if (count > 0 && time - LatestTime < MinSpacing - 1e-9) return false;
        int at;
        if (count == Capacity)
        {
            at = start;
            start = (start + 1) % Capacity;
        }
        else
        {
            at = (start + count) % Capacity;
            count++;
        }
        times[at] = time;
        values[(int)AngleSeries.ActualYaw][at] = actual.Y;
        values[(int)AngleSeries.ActualPitch][at] = actual.X;
        values[(int)AngleSeries.ActualRoll][at] = actual.Z;
        values[(int)AngleSeries.RequestedYaw][at] = requested.Y;
        values[(int)AngleSeries.RequestedPitch][at] = requested.X;
        values[(int)AngleSeries.RequestedRoll][at] = requested.Z;
        while (count > 1 && times[start] < time - WindowSeconds - 1e-9)
        {
            start = (start + 1) % Capacity;
            count--;
        }
        Version++;
        return true;
    }

    public void Clear()
    {
        if (count == 0) return;
        start = count = 0;
        Version++;
    }

    /// <summary>The sample times in order: <paramref name="older"/> then <paramref name="newer"/> (empty unless the buffer wraps).</summary>
    public void TimeSegments(out ReadOnlySpan<double> older, out ReadOnlySpan<double> newer) => Split(times, out older, out newer);

    /// <summary>One series in order, split like <see cref="TimeSegments"/>.</summary>
    public void Segments(AngleSeries series, out ReadOnlySpan<double> older, out ReadOnlySpan<double> newer) =>
        Split(values[(int)series], out older, out newer);

    /// <summary>The value of sample <paramref name="i"/> counted from the oldest.</summary>
    public double Value(AngleSeries series, int i) => values[(int)series][Index(i)];

    public double Time(int i) => times[Index(i)];

    private int Index(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        return (start + i) % Capacity;
    }

    private void Split(double[] array, out ReadOnlySpan<double> older, out ReadOnlySpan<double> newer)
    {
        var first = Math.Min(count, Capacity - start);
        older = array.AsSpan(start, first);
        newer = array.AsSpan(0, count - first);
    }
}
