/*
 * Tests the live plot by feeding datagrams to the session's UDP parser and then looking at the
 * pixels drawn, the value axis, the exported file or the memory allocated. Plot connects the app
 * and opens the page, and Feed advances the virtual clock one frame per datagram, so the history
 * fills at the host's frame rate. The export tests wait in real time for the export to complete,
 * then run one host frame before they read the status. The last test prints timings and asserts
 * nothing. Exports go below a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Xna.Framework;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views.ExtraFeatures;
using Xunit.Abstractions;

namespace Orvex.Desktop.Tests.extras;

/// <summary>The live plot page over the sample simulator: drawing, the angles' wrap, the export, and what a frame costs.</summary>
[Collection(WindowCollection.Name)]
public sealed class LivePlotViewTests(GameThread window, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with an empty
    /// folder of its own. The export tests rely on this when they expect exactly one PNG, or none.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("orvex-plot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static readonly IPEndPoint Simulator = new(IPAddress.Loopback, 50010);

    /// <summary>The application connected to the sample simulator, its live plot's page open.</summary>
    private static CommandedVsActual Plot(Host host)
    {
        var app = SceneApp.Create(host, connect: true);
        app.Scene.Navigation.OpenPage(CommandedVsActual.PAGE);
        return app.Scene.Extras!.Plot;
    }

    /// <summary>
    /// Hands the parser one datagram per host frame until the given virtual seconds have passed.
    /// The datagram function receives the current virtual time, so a ride's shape depends on the
    /// clock and not on how fast the test runs. With zero seconds nothing is sent.
    /// </summary>
    private static void Feed(CommandedVsActual plot, Func<double, string> datagram, double seconds)
    {
        var host = plot.Host;
        var end = host.Clock.Time + seconds;
        while (host.Clock.Time < end)
        {
            plot.session.udpParser!.DidRecieveUDPMessage(datagram(host.Clock.Time), Simulator);
            host.RunFrames(1);
        }
    }

    /// <summary>
    /// Writes the same three angles into the S and the G fields, so the two groups bring no
    /// difference of their own and the axis depends only on the angles passed in.
    /// </summary>
    private static string Pose(float yaw, float pitch, float roll) =>
        "SY[" + Commands.FormatRotation(yaw) + "]SP[" + Commands.FormatRotation(pitch) + "]SR[" + Commands.FormatRotation(roll) + "]"
        + "GY[" + Commands.FormatRotation(yaw) + "]GP[" + Commands.FormatRotation(pitch) + "]GR[" + Commands.FormatRotation(roll) + "]S1[0,0,0]S2[0,0,0]S3[udpfq:30]";

    [SkippableFact]
    public void The_page_draws_the_ride_in_the_series_colours() => window.Run(() =>
    {
        using var host = new Host();
        var plot = Plot(host);
        using var view = new LivePlotView(plot, window.Context(host));
        using var screen = new Screen(window, view.Root);
        Feed(plot, SampleRide.Datagram, 10);

        var pixels = screen.Pixels();
        var yaw = CommandedVsActual.Styles[(int)AngleSeries.ActualYaw].Color.ToXna();
        // Counts pixels close to the series colour instead of equal to it, since a line blended
        // with the background rarely keeps its exact colour.
        var plotted = pixels.Count(p => Near(p, yaw));

        Assert.True(view.Plot.LastPieces > 100, "pieces drawn: " + view.Plot.LastPieces);
        Assert.True(plotted > 300, "yaw pixels: " + plotted);
        // The axis holds the ride's travel (yaw up to 30°) and no more than a step either side.
        var (min, max, step) = view.Plot.Axis;
        // The bounds are relative to the axis step. With a step of 10, the lower end may lie
        // between -40 and -5 and the upper end between 5 and 40; an axis that missed the ride or
        // was far too wide fails.
        Assert.InRange(min, -30 - step, -5);
        Assert.InRange(max, 5, 30 + step);
    });

    public static TheoryData<float, float> Wrapped() => new()
    {
        // pitch written within [0, 360): a seat rocking either side of level
        { 357, 3 },
        { 350, 10 },
        { 359.5f, 0.5f },
    };

    /// <summary>
    /// In each row the first angle is 360 minus the second, so the pair stands for the same tilt to
    /// either side of level, such as -10 and 10 for 350 and 10.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Wrapped))]
    public void Angles_either_side_of_zero_are_drawn_as_a_small_swing_not_a_whole_turn(float below, float above) => window.Run(() =>
    {
        using var host = new Host();
        var plot = Plot(host);
        using var view = new LivePlotView(plot, window.Context(host));
        using var screen = new Screen(window, view.Root);
        // The pose flips every quarter of a second: at 0.1 s the product is 0.4, cut to 0, which
        // is even and gives the first angle; at 0.3 s it is 1.2, cut to 1, and gives the second.
        // Three seconds hold twelve such stretches.
        Feed(plot, t => (int)(t * 4) % 2 == 0 ? Pose(0, below, 0) : Pose(0, above, 0), 3);
        screen.Frame();

        // Read as written, the pitch would span most of a turn.
        var (min, max, _) = view.Plot.Axis;
        // For 350 and 10 the axis has to reach from -10 to 10 and may be 40 wide at most, which
        // leaves room for rounding to steps. Unwrapped, the values alone would span 340.
        Assert.True(min <= -above && max >= above && max - min <= 40, "axis " + min + ".." + max);
    });

    [SkippableFact]
    public void Export_writes_the_plot_as_a_png_and_the_page_says_so() => window.Run(() =>
    {
        using var host = new Host();
        var plot = Plot(host);
        plot.exportFolder = dir;
        using var view = new LivePlotView(plot, window.Context(host));
        using var screen = new Screen(window, view.Root);
        Feed(plot, SampleRide.Datagram, 5);

        screen.Click(WidgetTree.ButtonLabelled(view.Root, "Export PNG"));
        // The task is taken now because the view lets go of it in the frame after it completes, as
        // the last assertion checks.
        var export = view.Export;
        Assert.NotNull(export);
        Assert.True(SpinWait.SpinUntil(() => export.IsCompleted, TimeSpan.FromSeconds(60)), "the export did not finish");
        // The finished export is picked up in a host frame. Without this one the status would not
        // yet name the file.
        host.RunFrames(1);

        var file = Assert.Single(Directory.GetFiles(dir, "*.png"));
        Assert.Matches(@"^commanded-vs-actual-.*\.png$", Path.GetFileName(file));
        var png = Png.Load(file);
        Assert.Equal((Desktop.Chart.ChartExport.Width, Desktop.Chart.ChartExport.Height), (png.Width, png.Height));
        Assert.Equal("Saved " + Path.GetFileName(file), plot.status.Text);
        Assert.Null(view.Export);
    });

    [SkippableFact]
    public void An_export_that_cannot_be_written_is_reported_as_failed() => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var plot = Plot(host);
        // A file where the folder would be made.
        var blocked = Path.Combine(dir, "exports");
        File.WriteAllText(blocked, "");
        // The folder lies below a path that is a plain file, so it cannot be created and the
        // export has to fail on any platform.
        plot.exportFolder = Path.Combine(blocked, "plots");
        using var view = new LivePlotView(plot, window.Context(host));
        Feed(plot, SampleRide.Datagram, 2);

        plot.exportButton.Press();
        var export = view.Export!;
        Assert.True(SpinWait.SpinUntil(() => export.IsCompleted, TimeSpan.FromSeconds(60)), "the export did not finish");
        host.RunFrames(1);

        Assert.StartsWith("Export failed: ", plot.status.Text);
        // The failure is reported twice, to the user in the page's status and to the log, and the
        // test holds both.
        Assert.Contains(log.Errors, e => e.StartsWith("Live plot export failed", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories));
    });

    [SkippableFact]
    public void Drawing_the_plot_allocates_nothing_once_its_axis_is_labelled() => window.Run(() =>
    {
        using var host = new Host();
        var plot = Plot(host);
        Feed(plot, SampleRide.Datagram, 20);
        // Fonts of its own: the shared atlas, filled by earlier tests, may start a new page for a glyph mid-test.
        var widget = new LivePlotWidget(plot, UiFonts.Load(), host);
        using var screen = new Screen(window, widget);
        // Warm-up frames: what is allocated once, such as axis labels and glyphs, is done before
        // the measuring starts.
        for (var i = 0; i < 3; i++) screen.Frame();

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 30; i++) screen.Frame();
        }));
        // Guards the result above: a plot that drew next to nothing would also allocate nothing.
        Assert.True(widget.LastPieces > 1000);
    });

    [SkippableFact]
    public void What_a_frame_of_the_page_costs() => window.Run(() =>
    {
        using var host = new Host();
        var plot = Plot(host);
        using var view = new LivePlotView(plot, window.Context(host));
        using var screen = new Screen(window, view.Root);

        // Empty (grid and labels only), 20 s at 30 frames a second, and the ring full (20 s at 120 a second).
        output.WriteLine("frame of the plot page, " + GameThread.Width + "x" + GameThread.Height + " window, software GL where there is no GPU:");
        plot.History.Clear();
        Measure("empty");
        plot.FillSample();
        Measure("600 samples");
        plot.History.Clear();
        var t = host.Clock.Time;
        for (var i = 0; i < CommandedVsActual.CAPACITY; i++)
        {
            // Spreads the samples evenly over the window that ends now. The first lies a full
            // window back and the last one spacing before the present, so none is too old or in
            // the future.
            var at = t - CommandedVsActual.WINDOW_SECONDS + i * CommandedVsActual.WINDOW_SECONDS / CommandedVsActual.CAPACITY;
            plot.History.Add(at, SampleRide.Wave(at - 0.15, 0.9f), SampleRide.Wave(at, 1));
        }
        Measure(CommandedVsActual.CAPACITY + " samples");

        // The other way: a ScottPlot picture of the same window at the widget's size, as a chart redrawn every frame would need.
        var size = view.Plot.ActualBounds;
        var frame = LivePlotExport.Frame(plot.History, "Time (s)", "Angle (°)") with { Width = size.Width, Height = size.Height, Scale = 1 };
        // One picture is rendered before the stopwatch starts, which keeps first-call costs out of
        // the average of five.
        Desktop.Chart.ChartPainter.RenderPng(frame);
        var scott = Stopwatch.StartNew();
        for (var i = 0; i < 5; i++) Desktop.Chart.ChartPainter.RenderPng(frame);
        output.WriteLine($"  ScottPlot PNG of the same {size.Width}x{size.Height}: {scott.Elapsed.TotalMilliseconds / 5:0.0} ms, before decoding and uploading it");

        // Draws ten frames untimed to settle the page after the history changed, then times sixty
        // frames plus the pixel read-back. The read-back counts as one more frame, so the total is
        // divided by 61.
        void Measure(string what)
        {
            for (var i = 0; i < 10; i++) screen.Frame();
            const int frames = 60;
            var draw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) screen.Frame();
            // The pixels are read back once so that the GPU's (or the software renderer's) share is in the figure.
            screen.Pixels();
            draw.Stop();
            output.WriteLine($"  {what,-14}: {draw.Elapsed.TotalMilliseconds / (frames + 1):0.00} ms a frame, {view.Plot.LastPieces} line pieces");
        }
    });

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. A difference of 23 in a channel
    /// still matches, 24 does not.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 24 && Math.Abs(a.G - b.G) < 24 && Math.Abs(a.B - b.B) < 24;
}
