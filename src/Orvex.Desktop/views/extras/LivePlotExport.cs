using Orvex.Desktop.Chart;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The live plot as a PNG file: the history copied as it stands (on the game thread, since it changes every
/// frame), drawn by ScottPlot at the export size with the on-screen look (angles within (-180, 180], requested
/// dashed, time in seconds before the newest sample) and written beside the suggested path without overwriting
/// anything. The drawing and writing run on a worker.
/// </summary>
public static class LivePlotExport
{
    /// <summary>The frame to draw, its legend in the language shown; call on the game thread.</summary>
    public static ChartFrame Frame(AngleHistory history, string xLabel, string yLabel)
    {
        var count = history.Count;
        var latest = count > 0 ? history.LatestTime : 0;
        var xs = new double[count];
        for (var i = 0; i < count; i++) xs[i] = history.Time(i) - latest;
        var series = new List<ChartSeries>();
        var dashed = new List<int>();
        double min = double.PositiveInfinity, max = double.NegativeInfinity;
        foreach (var style in CommandedVsActual.Styles)
        {
            var ys = new double[count];
            for (var i = 0; i < count; i++)
            {
                var v = LivePlotWidget.Signed(history.Value(style.Series, i));
                ys[i] = v;
                min = Math.Min(min, v);
                max = Math.Max(max, v);
            }
            if (style.Dashed) dashed.Add(series.Count);
            series.Add(new ChartSeries(style.Caption, (int)style.Series, xs, ys, style.Color, style.Dashed ? 2f : 2.5f, false));
        }
        var (lo, hi, _) = LivePlotWidget.NiceAxis(min, max);
        return new ChartFrame(series, -CommandedVsActual.WINDOW_SECONDS, 0, lo, hi, ChartExport.Width, ChartExport.Height)
        {
            Scale = ChartExport.Scale,
            Dashed = dashed,
            XLabel = xLabel,
            YLabel = yLabel,
        };
    }

    /// <summary>Draws and writes <paramref name="frame"/> on a worker; the task ends with the path written.</summary>
    public static Task<string> WriteAsync(ChartFrame frame, string suggestedPath) => Task.Run(() =>
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(suggestedPath)) ?? ".";
        return ChartExport.Write(frame, [folder], Path.GetFileName(suggestedPath));
    });
}
