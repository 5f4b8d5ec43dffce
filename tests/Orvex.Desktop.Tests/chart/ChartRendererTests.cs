using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Orvex.Desktop.Chart;

namespace Orvex.Desktop.Tests.chart;

[Collection(WindowCollection.Name)]
public sealed class ChartRendererTests(GameThread window)
{
    private static readonly Rgba Red = Rgba.FromBytes(239, 83, 80);
    private static readonly Rgba Blue = Rgba.FromBytes(66, 165, 245);

    private static ChartModel TwoSeries(int points = 300)
    {
        var model = new ChartModel();
        var xs = Enumerable.Range(0, points).Select(i => i / 10.0).ToArray();
        model.SetSeries(
        [
            new ChartSeries("pitch", 2, xs, xs.Select(x => 5 + 3 * Math.Sin(x)).ToArray(), Red, 8, true),
            new ChartSeries("pitch target", 5, xs, xs.Select(x => 5 + 3 * Math.Cos(x)).ToArray(), Blue, 8, true),
        ]);
        model.SetLimits(0, xs[^1], 0, 10);
        return model;
    }

    /// <summary>Calls <see cref="ChartRenderer.Update"/> as the frames would until the texture shows the model.</summary>
    private static void Settle(ChartRenderer renderer)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            renderer.Update();
            if (renderer.UpToDate) return;
            Thread.Sleep(2);
        } while (watch.Elapsed < TimeSpan.FromSeconds(20));
        Assert.Fail("the chart was not drawn within 20 s");
    }

    private static int CountNear(Color[] pixels, Rgba c) =>
        pixels.Count(p => Math.Abs(p.R - c.R8) <= 12 && Math.Abs(p.G - c.G8) <= 12 && Math.Abs(p.B - c.B8) <= 12);

    [SkippableFact]
    public void The_chart_is_drawn_off_the_game_thread_with_every_series_in_its_colour() => window.Run(() =>
    {
        using var renderer = new ChartRenderer(window.Game!.GraphicsDevice, TwoSeries(), 600, 360);
        Assert.Null(renderer.Texture);
        renderer.Update();
        // The first frame only starts the drawing.
        Assert.True(renderer.Rendering);
        Settle(renderer);

        var texture = renderer.Texture!;
        Assert.Equal((600, 360), (texture.Width, texture.Height));
        var pixels = new Color[texture.Width * texture.Height];
        texture.GetData(pixels);
        Assert.True(pixels.Distinct().Count() > 50, "the picture is blank");
        // Lines 8 pixels thick over 600 pixels: thousands of pixels each.
        Assert.True(CountNear(pixels, Red) > 2000, "red line: " + CountNear(pixels, Red));
        Assert.True(CountNear(pixels, Blue) > 2000, "blue line: " + CountNear(pixels, Blue));
    });

    [SkippableFact]
    public void Only_changes_of_data_axes_or_size_draw_again_and_the_replaced_picture_is_freed() => window.Run(() =>
    {
        var model = TwoSeries();
        using var renderer = new ChartRenderer(window.Game!.GraphicsDevice, model, 400, 240);
        Settle(renderer);
        var first = renderer.Texture!;
        for (var i = 0; i < 20; i++) renderer.Update();
        model.SetLimits(model.XMin, model.XMax, model.YMin, model.YMax);
        renderer.SetSize(400, 240);
        renderer.Update();
        Assert.Equal(1, renderer.Renders);

        model.SetLimits(1, 20, -2, 12);
        Settle(renderer);
        Assert.Equal(2, renderer.Renders);
        Assert.True(first.IsDisposed);

        model.ClearSeries();
        Settle(renderer);
        renderer.SetSize(500, 240);
        Settle(renderer);
        Assert.Equal(4, renderer.Renders);
        Assert.Equal(500, renderer.Texture!.Width);
    });

    [SkippableFact]
    public void Changes_made_while_a_drawing_runs_are_drawn_together_once_it_is_done() => window.Run(() =>
    {
        var model = TwoSeries();
        using var renderer = new ChartRenderer(window.Game!.GraphicsDevice, model, 400, 240);
        renderer.Update();
        // A held zoom button: new limits every fixed step while the first drawing is still on its worker.
        for (var i = 1; i <= 30; i++)
        {
            model.SetLimits(i * 0.1, 30 - i * 0.1, 0, 10);
            renderer.Update();
        }
        Settle(renderer);
        Assert.InRange(renderer.Renders, 2, 30);
        Assert.True(renderer.UpToDate);
    });

    [SkippableFact]
    public void A_temperature_log_of_60000_rows_is_thinned_to_a_drawing_that_takes_well_under_a_second() => window.Run(() =>
    {
        var csv = SampleTelemetry.TemperatureCsv(59990);
        var plot = TelemetryPlot.Prepare(csv, TelemetryManager.tempIndexes, 1, 60000);
        Assert.Equal(PlotResult.Outcome.Plotted, plot.Status);
        var model = new ChartModel();
        model.SetSeries(plot.Series.Select(s => s with { Color = Red, LineWidth = 8, Smooth = true }).ToArray());
        model.SetLimits(0, plot.XMax, plot.YMin, plot.YMax);
        using var renderer = new ChartRenderer(window.Game!.GraphicsDevice, model, 900, 500);
        Settle(renderer); // the first drawing of a process pays ScottPlot's start-up
        model.SetLimits(0, plot.XMax - 1, plot.YMin, plot.YMax);
        Settle(renderer);
        // Smoothed point for point this takes seconds; thinned it is a few tens of milliseconds.
        Assert.InRange(renderer.LastRenderMilliseconds, 0, 1000);
    });
}
