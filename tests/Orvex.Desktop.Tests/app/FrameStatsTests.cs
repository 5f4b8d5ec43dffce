using System.Text.Json;

namespace Orvex.Desktop.Tests.app;

public sealed class FrameStatsTests
{
    private double now;
    private long allocated;
    private long heap;

    private FrameStats Stats() => new(() => now, () => allocated, () => heap);

    /// <summary>One frame: its updates start at <paramref name="start"/>, it is presented <paramref name="work"/> ms later.</summary>
    private void Frame(FrameStats stats, double start, double work, long bytes = 0, int updates = 1)
    {
        now = start;
        allocated += bytes;
        for (var i = 0; i < updates; i++) stats.UpdateStarts();
        now = start + work;
        stats.Presented();
    }

    [Fact]
    public void Work_runs_from_the_update_to_the_present_and_the_gap_between_frame_starts()
    {
        var stats = Stats();
        Frame(stats, 0, 5);
        Frame(stats, 33, 7);
        Frame(stats, 66, 40);
        Frame(stats, 120, 6);

        var r = stats.Report(0, 0, 0, 0, 0);

        Assert.Equal(4, r.Frames);
        Assert.Equal(new Spread(6, 40, 40, 40), r.WorkMs);
        Assert.Equal(new Spread(33, 54, 54, 54), r.GapMs);
    }

    [Fact]
    public void A_frame_that_keeps_the_picture_counts_its_update_as_its_work_and_is_not_drawn()
    {
        var stats = Stats();
        Frame(stats, 0, 9);
        now = 33;
        stats.UpdateStarts();
        now = 34.5;
        stats.Kept();

        var r = stats.Report(0, 0, 0, 0, 0);

        Assert.Equal((2, 1), (r.Frames, r.FramesDrawn));
        Assert.Equal(1.5, r.WorkMs.P50);
    }

    [Fact]
    public void Processor_time_after_the_first_second_leaves_start_up_out()
    {
        var cpu = 0.0;
        var stats = new FrameStats(() => now, () => allocated, () => heap, () => cpu);
        // Start-up burns 2 s of processor time in the first second, then 10 ms a frame.
        cpu = 2;
        for (var i = 0; i < FrameStats.WarmUpFrames + 30; i++)
        {
            if (i >= FrameStats.WarmUpFrames) cpu += 0.01;
            Frame(stats, 1000.0 / 30 * i, 5);
        }

        var r = stats.Report(cpu, 0, 0, 0, 0);

        Assert.Equal(0.30, r.SteadyCpuSeconds, 3);
        Assert.InRange(r.SteadySeconds, 0.95, 1.0);
    }

    [Fact]
    public void The_first_second_is_reported_apart_from_the_frames_after_it()
    {
        var stats = Stats();
        Frame(stats, 0, 150);
        for (var i = 1; i < FrameStats.WarmUpFrames + 10; i++) Frame(stats, 33.4 * i, i < FrameStats.WarmUpFrames ? 20 : 4);

        var r = stats.Report(0, 0, 0, 0, 0);

        Assert.Equal(150, r.FirstWorkMs);
        Assert.Equal(150, r.WorkMs.Max);
        Assert.Equal(new Spread(4, 4, 4, 4), r.WarmWorkMs);
    }

    [Fact]
    public void Start_to_first_frame_is_the_process_age_at_the_first_present_and_stays()
    {
        var stats = Stats();
        Assert.Equal(0, stats.Report(0, 0, 0, 0, 0).StartToFirstFrameMs);
        Frame(stats, 0, 5);
        var first = stats.Report(0, 0, 0, 0, 0).StartToFirstFrameMs;
        Assert.InRange(first, double.Epsilon, FrameStats.SinceProcessStartMs());
        Frame(stats, 33, 5);
        Assert.Equal(first, stats.Report(0, 0, 0, 0, 0).StartToFirstFrameMs);
        Assert.Contains("\"startToFirstFrameMs\": " + Math.Round(first, 3).ToString(System.Globalization.CultureInfo.InvariantCulture), stats.Report(0, 0, 0, 0, 0).Json());
    }

    [Fact]
    public void Catch_up_updates_before_one_draw_are_that_frames_work_and_a_present_without_an_update_counts_nothing()
    {
        var stats = Stats();
        Frame(stats, 0, 10, updates: 3);
        now = 20;
        stats.Presented();

        var r = stats.Report(0, 0, 0, 0, 0);

        Assert.Equal(1, r.Frames);
        Assert.Equal(10, r.WorkMs.Max);
    }

    [Fact]
    public void A_frame_still_running_at_the_report_counts_with_the_time_it_has_run()
    {
        var stats = Stats();
        Frame(stats, 0, 5);
        now = 33;
        stats.UpdateStarts();
        now = 12_033;

        var r = stats.Report(0, 0, 0, 0, 0);

        Assert.Equal((2, 12_000.0, 12.033), (r.Frames, r.WorkMs.Max, r.Seconds));
    }

    [Fact]
    public void Allocations_are_per_frame_and_the_heap_peak_is_sampled()
    {
        var stats = Stats();
        Frame(stats, 0, 1, bytes: 999);
        Frame(stats, 33, 1, bytes: 100);
        Frame(stats, 66, 1, bytes: 300);
        heap = 5_000_000;
        for (var i = 0; i < 8; i++) Frame(stats, 100 + 33 * i, 1);
        heap = 1_000;

        var r = stats.Report(1.5, 123, 4, 2, 1);

        // Bytes before the first frame start are no frame's.
        Assert.Equal((400 / 10.0, 300L), (r.AllocatedMean, r.AllocatedP99));
        Assert.Equal(5_000_000, r.PeakManaged);
        Assert.Equal((4, 2, 1, 1.5, 123L), (r.Gen0, r.Gen1, r.Gen2, r.CpuSeconds, r.PeakWorkingSet));
    }

    [Theory]
    [InlineData(new double[0], 0.5, 0)]
    [InlineData(new double[] { 7 }, 0.99, 7)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.51, 3)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.99, 10)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double q, double expected) =>
        Assert.Equal(expected, Spread.Percentile(sorted, q));

    [Fact]
    public void The_json_holds_every_figure_of_the_line()
    {
        var report = new FrameReport(600, 150, 20.5, new Spread(8, 12, 30, 95.5), 95.5, new Spread(8, 11, 20, 31), new Spread(33.3, 33.4, 40, 120), 2048, 9000,
            10, 3, 1, 14.25, 300L << 20, 20L << 20);

        using var json = JsonDocument.Parse(report.Json());
        var root = json.RootElement;

        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.Equal(150, root.GetProperty("framesDrawn").GetInt32());
        Assert.Equal((8, 30, 95.5), (root.GetProperty("workMs").GetProperty("p50").GetDouble(),
            root.GetProperty("workMs").GetProperty("p99").GetDouble(), root.GetProperty("workMs").GetProperty("max").GetDouble()));
        Assert.Equal(120, root.GetProperty("gapMs").GetProperty("max").GetDouble());
        Assert.Equal((95.5, 31), (root.GetProperty("firstFrameWorkMs").GetDouble(), root.GetProperty("workAfterFirstSecondMs").GetProperty("max").GetDouble()));
        Assert.Equal((10, 3, 1), (root.GetProperty("gen0Collections").GetInt32(), root.GetProperty("gen1Collections").GetInt32(),
            root.GetProperty("gen2Collections").GetInt32()));
        Assert.Equal(300L << 20, root.GetProperty("peakWorkingSetBytes").GetInt64());
        Assert.Equal(20L << 20, root.GetProperty("peakManagedHeapBytes").GetInt64());
        Assert.Equal(14.25, root.GetProperty("cpuSeconds").GetDouble());
        Assert.Equal(2048, root.GetProperty("allocatedBytesPerFrameMean").GetDouble());
        Assert.Contains("frame work ms p50 8.0, p90 12.0, p99 30.0, max 95.5 (first frame 95.5; after the first second max 31.0); frame gap ms p50 33.3", report.Text());
        Assert.Contains("gen2 1", report.Text());
    }
}
