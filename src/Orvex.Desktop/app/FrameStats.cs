using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Orvex.Desktop;

/// <summary>
/// Frame recorder of <c>--stats</c>. Per frame: the work (from the start of the update to after the picture is
/// presented, so update, draw and present, and any catch-up updates the fixed step ran before that draw), the gap
/// between the starts of two frames and the bytes the game thread allocated; for the run: collections, processor time,
/// peak working set and managed heap. Summarised when the window closes, or at SIGTERM when a load run's time is up
/// (a frame that has not ended by then counts with the time it has run). Recorded on the game thread; preallocated
/// so that recording costs nothing per frame, and locked so that the signal's thread may read a hung run.
/// </summary>
public sealed class FrameStats
{
    // A managed-heap sample every this many frames: often enough to see a peak of a 20 s run, cheap enough not to matter.
    private const int HeapSampleEvery = 8;

    /// <summary>Frames of the first second (at 30 a second): start-up (fonts, models, the first layout) is reported apart.</summary>
    public const int WarmUpFrames = 30;

    private readonly Func<double> nowMs;
    private readonly Func<long> allocatedBytes;
    private readonly Func<long> managedBytes;
    private readonly Func<double> processorSeconds;
    private readonly List<double> workMs = new(20_000);
    private readonly List<double> gapMs = new(20_000);
    private readonly List<long> frameBytes = new(20_000);
    private readonly int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly Lock gate = new();
    private readonly double startMs;
    private readonly Lock publishGate = new();
    private bool published;
    private double frameStartMs = -1;
    private double lastStartMs = -1;
    private long lastBytes;
    private long peakManaged;
    private int framesDrawn;
    private double startToFirstFrameMs;
    // The process's processor time and gen-2 count at the end of the first second: the steady state is what follows.
    private double cpuAtWarm = double.NaN, msAtWarm;
    private int gen2AtWarm;

    /// <summary>Measures the game thread's allocations and the process's managed heap on the real clock.</summary>
    public FrameStats() : this(Stopwatch.StartNew(), GC.GetAllocatedBytesForCurrentThread, () => GC.GetTotalMemory(false))
    {
    }

    private FrameStats(Stopwatch clock, Func<long> allocatedBytes, Func<long> managedBytes)
        : this(() => clock.Elapsed.TotalMilliseconds, allocatedBytes, managedBytes)
    {
    }

    /// <param name="nowMs">Milliseconds on a monotonic clock.</param>
    /// <param name="allocatedBytes">Bytes the game thread has allocated so far.</param>
    /// <param name="managedBytes">The managed heap's size now.</param>
    /// <param name="processorSeconds">The process's processor time so far; null: the real process's.</param>
    public FrameStats(Func<double> nowMs, Func<long> allocatedBytes, Func<long> managedBytes, Func<double>? processorSeconds = null)
    {
        this.processorSeconds = processorSeconds ?? ProcessorSeconds;
        this.nowMs = nowMs;
        this.allocatedBytes = allocatedBytes;
        this.managedBytes = managedBytes;
        startMs = nowMs();
        lastBytes = allocatedBytes();
    }

    /// <summary>Frames whose work was measured to the end.</summary>
    public int Frames
    {
        get { lock (gate) return workMs.Count; }
    }

    /// <summary>At the start of each update; the updates the fixed step runs before one draw all belong to that frame.</summary>
    public void UpdateStarts()
    {
        lock (gate) StartFrame();
    }

    private void StartFrame()
    {
        if (frameStartMs >= 0) return;
        var now = nowMs();
        var bytes = allocatedBytes();
        if (lastStartMs >= 0)
        {
            gapMs.Add(now - lastStartMs);
            frameBytes.Add(bytes - lastBytes);
        }
        lastStartMs = now;
        frameStartMs = now;
        lastBytes = bytes;
    }

    /// <summary>After the picture is presented: ends the frame's work.</summary>
    public void Presented() => EndFrame(drawn: true);

    /// <summary>After an update that left the picture as it was: ends the frame's work.</summary>
    public void Kept() => EndFrame(drawn: false);

    private void EndFrame(bool drawn)
    {
        lock (gate)
        {
            if (frameStartMs < 0) return;
            if (drawn) framesDrawn++;
            workMs.Add(nowMs() - frameStartMs);
            frameStartMs = -1;
            // From the process's start, not this recorder's: runtime start-up and assembly loading count too.
            if (drawn && framesDrawn == 1) startToFirstFrameMs = SinceProcessStartMs();
            if (workMs.Count % HeapSampleEvery == 0) peakManaged = Math.Max(peakManaged, managedBytes());
            if (workMs.Count == WarmUpFrames) MarkWarm();
        }
    }

    /// <summary>Prints and writes the report (<see cref="FrameReport.Publish"/>) the first time it is called.</summary>
    public void Publish(TextWriter console, string? jsonPath)
    {
        lock (publishGate)
        {
            if (published) return;
            published = true;
            Report().Publish(console, jsonPath);
        }
    }

    /// <summary>
    /// Until disposed: publishes at SIGTERM, before the process ends, and with a JSON path rewrites the file once a
    /// second from a thread of its own. A run whose window hangs, or whose thread pool is starved so that the signal's
    /// handler comes late, still leaves figures at most a second old. The signal then takes its usual course.
    /// </summary>
    public IDisposable PublishWhileRunning(TextWriter console, string? jsonPath) => new Publisher(this, console, jsonPath);

    private sealed class Publisher : IDisposable
    {
        private readonly PosixSignalRegistration termination;
        private readonly ManualResetEventSlim done = new();
        private readonly Thread? writer;

        public Publisher(FrameStats stats, TextWriter console, string? jsonPath)
        {
            termination = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => stats.Publish(console, jsonPath));
            if (jsonPath == null) return;
            writer = new Thread(() =>
            {
                while (!done.Wait(TimeSpan.FromSeconds(1)))
                    lock (stats.publishGate)
                        if (!stats.published) stats.Report().WriteJson(jsonPath);
            }) { IsBackground = true, Name = "frame figures" };
            writer.Start();
        }

        public void Dispose()
        {
            termination.Dispose();
            done.Set();
            writer?.Join();
            done.Dispose();
        }
    }

    /// <summary>The run so far, with this process's processor time and peak working set.</summary>
    public FrameReport Report()
    {
        using var process = Process.GetCurrentProcess();
        return Report(process.TotalProcessorTime.TotalSeconds, process.PeakWorkingSet64,
            GC.CollectionCount(0) - collectionsAtStart[0], GC.CollectionCount(1) - collectionsAtStart[1],
            GC.CollectionCount(2) - collectionsAtStart[2]);
    }

    /// <summary>The run so far, with the process figures given.</summary>
    public FrameReport Report(double cpuSeconds, long peakWorkingSet, int gen0, int gen1, int gen2)
    {
        double[] work, warm, gap;
        long[] bytes;
        double seconds;
        int drawnFrames;
        double steadyBytes;
        lock (gate)
        {
            var now = nowMs();
            peakManaged = Math.Max(peakManaged, managedBytes());
            var running = frameStartMs >= 0 ? [now - frameStartMs] : Array.Empty<double>();
            work = [.. workMs, .. running];
            warm = work.Length > WarmUpFrames ? work[WarmUpFrames..] : [];
            gap = [.. gapMs];
            bytes = [.. frameBytes];
            steadyBytes = frameBytes.Count > WarmUpFrames ? frameBytes.Skip(WarmUpFrames).Average() : 0;
            seconds = (now - startMs) / 1000;
            drawnFrames = framesDrawn;
        }
        // Sorted outside the lock: the game thread's next frame does not wait for it.
        var first = work.Length > 0 ? work[0] : 0;
        Array.Sort(work);
        Array.Sort(warm);
        Array.Sort(gap);
        Array.Sort(bytes);
        return new FrameReport(
            work.Length, drawnFrames, seconds,
            Spread.Of(work), first, Spread.Of(warm), Spread.Of(gap),
            bytes.Length > 0 ? bytes.Average() : 0, Spread.Percentile(bytes, 0.99),
            gen0, gen1, gen2, cpuSeconds, peakWorkingSet, peakManaged)
        {
            StartToFirstFrameMs = startToFirstFrameMs,
            SteadyAllocatedMean = steadyBytes,
            SteadySeconds = double.IsNaN(cpuAtWarm) ? 0 : seconds - (msAtWarm - startMs) / 1000,
            SteadyCpuSeconds = double.IsNaN(cpuAtWarm) ? 0 : cpuSeconds - cpuAtWarm,
            SteadyGen2 = double.IsNaN(cpuAtWarm) ? 0 : Math.Max(0, gen2 + collectionsAtStart[2] - gen2AtWarm),
        };
    }

    private static double ProcessorSeconds()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime.TotalSeconds;
    }

    private void MarkWarm()
    {
        cpuAtWarm = processorSeconds();
        msAtWarm = nowMs();
        gen2AtWarm = GC.CollectionCount(2);
    }

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double SinceProcessStartMs()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}

/// <summary>p50, p90, p99 and the largest of a set of times, milliseconds.</summary>
public readonly record struct Spread(double P50, double P90, double P99, double Max)
{
    public static Spread Of(double[] sorted) => new(
        Percentile(sorted, 0.50), Percentile(sorted, 0.90), Percentile(sorted, 0.99), sorted.Length > 0 ? sorted[^1] : 0);

    /// <summary>Nearest rank: the smallest value that at least <paramref name="q"/> of the values do not exceed; 0 for none.</summary>
    public static T Percentile<T>(T[] sorted, double q) where T : struct =>
        sorted.Length == 0 ? default : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>What <c>--stats</c> prints and writes.</summary>
public sealed record FrameReport(
    int Frames, int FramesDrawn, double Seconds, Spread WorkMs, double FirstWorkMs, Spread WarmWorkMs, Spread GapMs, double AllocatedMean, long AllocatedP99,
    int Gen0, int Gen1, int Gen2, double CpuSeconds, long PeakWorkingSet, long PeakManaged)
{
    private const double MiB = 1048576.0;

    /// <summary>From the process's start to the first picture presented; 0 before it.</summary>
    public double StartToFirstFrameMs { get; init; }

    /// <summary>The run after its first second (start-up apart): its length, the processor time and gen-2 collections in it; 0 before it.</summary>
    public double SteadySeconds { get; init; }

    public double SteadyCpuSeconds { get; init; }

    public int SteadyGen2 { get; init; }

    /// <summary>Bytes the game thread allocated per frame after the first second, on average.</summary>
    public double SteadyAllocatedMean { get; init; }

    /// <summary>One line for the console.</summary>
    public string Text() => string.Create(CultureInfo.InvariantCulture,
        $"Frames: {Frames} in {Seconds:0.0} s, {FramesDrawn} drawn; frame work ms p50 {WorkMs.P50:0.0}, p90 {WorkMs.P90:0.0}, p99 {WorkMs.P99:0.0}, "
        + $"max {WorkMs.Max:0.0} (first frame {FirstWorkMs:0.0}; after the first second max {WarmWorkMs.Max:0.0}); frame gap ms p50 {GapMs.P50:0.0}, p99 {GapMs.P99:0.0}, max {GapMs.Max:0.0}; "
        + $"allocated per frame bytes mean {AllocatedMean:0} ({SteadyAllocatedMean:0} after the first second), p99 {AllocatedP99}; collections gen0 {Gen0}, gen1 {Gen1}, "
        + $"gen2 {Gen2} ({SteadyGen2} after the first second); processor {CpuSeconds:0.0} s ({SteadyCpuSeconds:0.0} s in the {SteadySeconds:0.0} s after the first second); peak working set {PeakWorkingSet / MiB:0.0} MiB; "
        + $"peak managed heap {PeakManaged / MiB:0.0} MiB; start to first frame {StartToFirstFrameMs:0} ms");

    /// <summary>Prints <see cref="Text"/> and, when a path is given, writes <see cref="Json"/> there.</summary>
    public void Publish(TextWriter console, string? jsonPath)
    {
        console.WriteLine(Text());
        if (jsonPath != null) WriteJson(jsonPath);
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <see cref="Json"/> in one step, so that a reader never sees half of it.</summary>
    public void WriteJson(string path)
    {
        try
        {
            File.WriteAllText(path + ".tmp", Json());
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Frame figures could not be written to " + path + ": " + e.Message);
        }
    }

    /// <summary>The same figures as a JSON object, for scripts.</summary>
    public string Json()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("framesDrawn", FramesDrawn);
            w.WriteNumber("seconds", Math.Round(Seconds, 3));
            Write(w, "workMs", WorkMs);
            w.WriteNumber("firstFrameWorkMs", Math.Round(FirstWorkMs, 3));
            w.WriteNumber("startToFirstFrameMs", Math.Round(StartToFirstFrameMs, 3));
            Write(w, "workAfterFirstSecondMs", WarmWorkMs);
            Write(w, "gapMs", GapMs);
            w.WriteNumber("allocatedBytesPerFrameMean", Math.Round(AllocatedMean));
            w.WriteNumber("allocatedBytesPerFrameP99", AllocatedP99);
            w.WriteNumber("gen0Collections", Gen0);
            w.WriteNumber("gen1Collections", Gen1);
            w.WriteNumber("gen2Collections", Gen2);
            w.WriteNumber("cpuSeconds", Math.Round(CpuSeconds, 3));
            w.WriteNumber("steadySeconds", Math.Round(SteadySeconds, 3));
            w.WriteNumber("steadyCpuSeconds", Math.Round(SteadyCpuSeconds, 3));
            w.WriteNumber("steadyGen2Collections", SteadyGen2);
            w.WriteNumber("steadyAllocatedBytesPerFrameMean", Math.Round(SteadyAllocatedMean));
            w.WriteNumber("peakWorkingSetBytes", PeakWorkingSet);
            w.WriteNumber("peakManagedHeapBytes", PeakManaged);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Write(Utf8JsonWriter w, string name, Spread s)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(s.P50, 3));
        w.WriteNumber("p90", Math.Round(s.P90, 3));
        w.WriteNumber("p99", Math.Round(s.P99, 3));
        w.WriteNumber("max", Math.Round(s.Max, 3));
        w.WriteEndObject();
    }
}
