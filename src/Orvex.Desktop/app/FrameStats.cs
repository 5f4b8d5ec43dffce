using System.Diagnostics;
using System.Globalization;

namespace Orvex.Desktop;

/// <summary>
/// Frame-time recorder of <c>--stats</c>: the time between frames, the bytes the game thread allocated in each and the
/// process's peak memory, summarised as percentiles when the window closes. Game thread only; preallocated so that
/// recording costs nothing per frame.
/// </summary>
public sealed class FrameStats
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<double> frameMs = new(20_000);
    private readonly List<long> frameBytes = new(20_000);
    private double lastMs = -1;
    private long lastBytes = GC.GetAllocatedBytesForCurrentThread();
    private long peakManaged;

    public int Frames => frameMs.Count;

    /// <summary>Called once per frame, at the start of the update.</summary>
    public void Frame()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (lastMs >= 0)
        {
            frameMs.Add(now - lastMs);
            frameBytes.Add(bytes - lastBytes);
        }
        lastMs = now;
        lastBytes = bytes;
        if ((frameMs.Count & 255) == 0) peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
    }

    public string Summary()
    {
        var times = frameMs.Order().ToArray();
        var bytes = frameBytes.Order().ToArray();
        using var process = Process.GetCurrentProcess();
        peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
        return string.Create(CultureInfo.InvariantCulture,
            $"Frames: {times.Length} in {clock.Elapsed.TotalSeconds:0.0} s; frame time ms p50 {P(times, 0.50):0.0}, p90 {P(times, 0.90):0.0}, "
            + $"p99 {P(times, 0.99):0.0}, max {(times.Length > 0 ? times[^1] : 0):0.0}; allocated per frame bytes mean "
            + $"{(bytes.Length > 0 ? bytes.Average() : 0):0}, p99 {P(bytes, 0.99):0}; peak working set {process.PeakWorkingSet64 / 1048576.0:0.0} MiB; "
            + $"peak managed heap {peakManaged / 1048576.0:0.0} MiB; gen2 collections {GC.CollectionCount(2)}");
    }

    private static double P(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static double P(long[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
