using System.Numerics;

namespace Orvex.Tests.extras;

public sealed class CommandedVsActualTests
{
    private static double[] Chronological(AngleHistory h, AngleSeries? series)
    {
        ReadOnlySpan<double> older, newer;
        if (series is { } s) h.Segments(s, out older, out newer);
        else h.TimeSegments(out older, out newer);
        return [.. older, .. newer];
    }

    public static TheoryData<int, double, double, double> Rates => new()
    {
        // capacity, window, sample interval, seconds of samples
        { 2400, 20, 1.0 / 30, 35 },   // the app's frame rate: every frame is kept
        { 2400, 20, 1.0 / 240, 25 },  // faster than the capacity allows: spaced out, the window stays whole
        { 16, 1, 0.1, 3.05 },          // a small ring that wraps many times
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_ring_keeps_the_last_window_in_order_whatever_the_rate(int capacity, double window, double step, double seconds)
    {
        var h = new AngleHistory(capacity, window);
        var n = (int)Math.Round(seconds / step);
        for (var i = 0; i <= n; i++)
        {
            var t = i * step;
            h.Add(t, new Vector3((float)t, (float)(2 * t), (float)(3 * t)), new Vector3((float)-t, 0, 1));
        }
        var times = Chronological(h, null);
        Assert.Equal(h.Count, times.Length);
        Assert.True(times.Zip(times.Skip(1)).All(p => p.Second > p.First), "times out of order");
        Assert.Equal(n * step, h.LatestTime, 9);
        Assert.InRange(h.LatestTime - times[0], window - window / capacity - step, window + 1e-9);
        // Each sample's angles stay with its time: x pitch, y yaw, z roll.
        Assert.Equal(times.Select(t => 2 * (double)(float)t), Chronological(h, AngleSeries.ActualYaw).Select(v => v), new Tolerance());
        Assert.Equal(times.Select(t => (double)(float)t), Chronological(h, AngleSeries.ActualPitch), new Tolerance());
        Assert.Equal(times.Select(t => -(double)(float)t), Chronological(h, AngleSeries.RequestedPitch), new Tolerance());
        Assert.Equal(h.Time(0), h.RawTimes[h.Start]);
    }

    private sealed class Tolerance : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-4;
        public int GetHashCode(double d) => 0;
    }

    [Fact]
    public void Each_frame_samples_the_parsers_actual_and_requested_angles()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        var plot = f.Extras.Plot;
        for (var i = 0; i < 60; i++)
        {
            f.Feedback(ExtrasFixture.Datagram(i, 1, 2, i + 5, 3, 4));
            f.Host.RunFrames(1);
        }
        var h = plot.History;
        Assert.Equal(60, h.Count);
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (double)i), Chronological(h, AngleSeries.ActualYaw));
        Assert.Equal(Enumerable.Range(5, 60).Select(i => (double)i), Chronological(h, AngleSeries.RequestedYaw));
        Assert.All(Chronological(h, AngleSeries.ActualRoll), v => Assert.Equal(2, v));
        Assert.All(Chronological(h, AngleSeries.RequestedPitch), v => Assert.Equal(3, v));
    }

    [Fact]
    public void The_page_need_not_be_open_and_a_new_session_starts_an_empty_plot_at_its_first_datagram()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        f.Feedback(ExtrasFixture.Datagram(30, 0, 0, 0, 0, 0));
        f.Host.RunFrames(10);
        Assert.False(f.Extras.Plot.SceneObject.ActiveInHierarchy);
        Assert.Equal(10, f.Extras.Plot.History.Count);

        f.Tcp.Cut();
        f.Host.RunFrames(1);
        f.Connect();
        // The parser still holds the last session's angles: nothing is plotted until this session's first datagram.
        Assert.Equal(0, f.Extras.Plot.History.Count);
        f.Feedback(ExtrasFixture.Datagram(-7, 0, 0, 0, 0, 0));
        f.Host.RunFrames(1);
        Assert.Equal([-7.0], Chronological(f.Extras.Plot.History, AngleSeries.ActualYaw));
    }

    [Fact]
    public void Pause_freezes_the_history_and_resume_goes_on()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        var plot = f.Extras.Plot;
        f.Feedback(ExtrasFixture.Datagram(1, 0, 0, 0, 0, 0));
        f.Host.RunFrames(5);
        plot.pauseButton.Press();
        var frozen = (plot.History.Version, plot.History.Count);
        f.Host.RunFrames(30);
        Assert.Equal(frozen, (plot.History.Version, plot.History.Count));
        Assert.Equal("Resume", plot.pauseButton.Label);

        plot.pauseButton.Press();
        f.Host.RunFrames(3);
        Assert.Equal(frozen.Count + 3, plot.History.Count);
        Assert.False(plot.Paused);
    }

    [Fact]
    public void Sampling_allocates_nothing()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        f.Feedback(ExtrasFixture.Datagram(1, 2, 3, 4, 5, 6));
        f.Host.RunFrames(3);
        var plot = f.Extras.Plot;
        plot.Sample(); // warm
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            f.Host.Clock.Time += 1.0 / 30; // the clock a frame would advance
            plot.Sample();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(CommandedVsActual.WINDOW_SECONDS * 30, plot.History.Count, 1.0);
    }

    [Fact]
    public void Export_asks_the_view_with_a_file_named_after_the_simulator_and_reports_its_answer()
    {
        using var f = new ExtrasFixture();
        f.Connect(name: "Seat <1>/../x");
        var plot = f.Extras.Plot;
        plot.exportButton.Press();
        Assert.Equal("Nothing to export yet", plot.status.Text);

        f.Feedback(ExtrasFixture.Datagram(1, 2, 3, 4, 5, 6));
        f.Host.RunFrames(5);
        plot.exportButton.Press();
        Assert.Equal("Export is not available here", plot.status.Text);

        PlotExportRequest? asked = null;
        plot.ExportRequested += r => asked = r;
        plot.exportButton.Press();
        Assert.NotNull(asked);
        Assert.Same(plot.History, asked.History);
        // The simulator's name cannot lead the file out of the folder.
        Assert.Equal(f.Folder, Path.GetDirectoryName(asked.SuggestedPath));
        Assert.Matches("^commanded-vs-actual-Seat[A-Za-z0-9_]*x-" + f.Now.LocalDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + @"\.png$",
            Path.GetFileName(asked.SuggestedPath));

        plot.ExportFailed("disk <full>");
        Assert.Equal("Export failed: disk ‹full›", plot.status.Text);
        plot.ExportFinished(asked.SuggestedPath);
        Assert.StartsWith("Saved commanded-vs-actual-", plot.status.Text);
    }
}
