using Orvex.Desktop.Layout;
using Orvex.Desktop.Views.Online;
using Orvex.Tests;

namespace Orvex.Desktop.Tests.views.online;

[Collection(WindowCollection.Name)]
public sealed class TelemetryViewTests(GameThread window) : IDisposable
{
    private readonly string exports = Directory.CreateTempSubdirectory("orvex-telemetry-view-").FullName;

    public void Dispose() => Directory.Delete(exports, recursive: true);

    /// <summary>Each hold button with the signs of the changes it makes to (x min, x max, y min, y max).</summary>
    public static TheoryData<string, int[]> HoldButtons() => new()
    {
        { "zoomXIn", [1, -1, 0, 0] },
        { "zoomXOut", [-1, 1, 0, 0] },
        { "zoomYIn", [0, 0, 1, -1] },
        { "zoomYOut", [0, 0, -1, 1] },
        { "moveLeft", [-1, -1, 0, 0] },
        { "moveRight", [1, 1, 0, 0] },
        { "moveUp", [0, 0, 1, 1] },
        { "moveDown", [0, 0, -1, -1] },
    };

    private static double[] Limits(ChartModel c) => [c.XMin, c.XMax, c.YMin, c.YMax];

    [SkippableTheory]
    [MemberData(nameof(HoldButtons))]
    public void Holding_a_zoom_or_pan_button_moves_the_axes_until_it_is_let_go(string button, int[] signs) => window.Run(() =>
    {
        using var host = new Host();
        var manager = OnlineSamples.Telemetry(host);
        using var view = new TelemetryView(manager, window.Context(host), [exports]);
        using var screen = new Screen(window, view.Root);
        var before = Limits(manager.chart);

        screen.MoveTo(view.Holds[button]);
        screen.Press();
        host.RunFor(2);
        var held = Limits(manager.chart);
        screen.Release();
        host.RunFor(1);

        Assert.Equal(signs, held.Zip(before, (a, b) => Math.Sign(Math.Round(a - b, 9))).ToArray());
        Assert.Equal(held, Limits(manager.chart));
        Assert.Equal(0, manager.timeSinceHold);
        // The bound fields follow the axes.
        Assert.Equal(manager.chart.XMin, double.Parse(manager.minX.Text, System.Globalization.CultureInfo.InvariantCulture), 3);
    });

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void The_sample_file_is_plotted_over_the_listed_recordings(Arrangement arrangement) => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var manager = OnlineSamples.Telemetry(host);
        using var view = new TelemetryView(manager, window.Context(host, arrangement), [exports]);
        using var screen = new Screen(window, view.Root);

        Assert.True(Pump.Until(host, () => view.Renderer.Texture != null, 15, screen.Frame), "no chart within the deadline");
        Assert.Equal(3, view.RowWidgets.Count);
        Assert.True(view.Viewer.Visible);
        // The chart takes the widget's own size, so it is drawn pixel for pixel.
        Assert.True(Pump.Until(host, () => view.Renderer.UpToDate && view.Renderer.Texture!.Width == view.Chart.ActualBounds.Width, 15,
            screen.Frame));
        Assert.Empty(log.Errors);

        // The list steps aside while the plot covers it, and is back once the plot is closed.
        var list = WidgetTree.All(view.Root).First(w => WidgetTree.All(w).Contains(view.RowWidgets[0]) && w.Parent == view.Root);
        Assert.False(list.Visible);
        screen.Click(view.Holds["zoomXIn"]);
        manager.closeViewerButton.Press();
        host.Frame(1.0 / 30);
        Assert.False(view.Viewer.Visible);
        Assert.True(list.Visible);
    });

    [SkippableFact]
    public void Export_writes_the_plot_as_a_png_and_tells_the_panel_where() => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var manager = OnlineSamples.Telemetry(host);
        using var view = new TelemetryView(manager, window.Context(host), [exports]);
        using var screen = new Screen(window, view.Root);

        manager.exportButton.Press();
        Assert.NotNull(view.Export);
        Assert.True(Pump.Until(host, () => view.Export == null, 15, screen.Frame), "the export did not finish");

        var file = Assert.Single(Directory.GetFiles(exports));
        Assert.Equal(manager.SuggestedExportName(), Path.GetFileName(file));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(file)[..4]);
        Assert.Contains(log.Infos, l => l == "Plot exported to " + file);
        Assert.Empty(log.Errors);
    });

    [SkippableFact]
    public void A_failed_export_is_reported_to_the_panel_with_its_reason() => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        var blocked = Path.Combine(exports, "file");
        File.WriteAllText(blocked, "");
        var manager = OnlineSamples.Telemetry(host);
        using var view = new TelemetryView(manager, window.Context(host), [Path.Combine(blocked, "Orvex")]);

        manager.exportButton.Press();
        Assert.True(Pump.Until(host, () => view.Export == null, 15));
        Assert.Contains(log.Errors, e => e.StartsWith("Plot export failed: No folder", StringComparison.Ordinal));
    });
}
