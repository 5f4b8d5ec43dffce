using Orvex.Desktop.Text;
using SP = ScottPlot;

namespace Orvex.Desktop.Chart;

/// <summary>
/// Draws a <see cref="ChartFrame"/> with ScottPlot into PNG bytes: one line per series in its colour and width,
/// smoothed where it asks (and where <see cref="ChartDecimation"/> keeps it), dashed where the frame asks, the axes
/// at the frame's limits with its axis titles, a legend of the series titles, in the app's dark colours and DejaVu
/// Sans. Runs on any thread; drawings are taken one at a time, so the chart and an export never share ScottPlot's
/// font caches at once.
/// </summary>
public static class ChartPainter
{
    public const string FontName = "DejaVu Sans";

    /// <summary>Visible points per series up to which a line is drawn as the series asks (see <see cref="ChartDecimation"/>).</summary>
    public const int SmoothLimit = 2000;

    private static readonly object Gate = new();
    private static bool fontAdded;

    private static readonly SP.Color Figure = SP.Color.FromHex("#1E232B");
    private static readonly SP.Color Data = SP.Color.FromHex("#181C22");
    private static readonly SP.Color Ink = SP.Color.FromHex("#A0AABA");
    private static readonly SP.Color GridLine = SP.Color.FromHex("#FFFFFF").WithAlpha(0.08);
    private static readonly SP.Color LegendBack = SP.Color.FromHex("#252B35");

    public static byte[] RenderPng(ChartFrame frame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frame.Width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frame.Height, 1);
        lock (Gate)
        {
            AddFont();
            using var plot = Build(frame);
            return plot.GetImageBytes(frame.Width, frame.Height, SP.ImageFormat.Png);
        }
    }

    /// <summary>Pays ScottPlot's start-up (fonts, Skia) on a worker, so the first chart the user opens comes as fast as the rest.</summary>
    public static Task WarmUpAsync() => Task.Run(() => RenderPng(new ChartFrame([], 0, 10, 0, 10, 64, 48)));

    private static SP.Plot Build(ChartFrame frame)
    {
        var plot = new SP.Plot { ScaleFactor = frame.Scale };
        plot.Font.Set(FontName);
        plot.FigureBackground.Color = Figure;
        plot.DataBackground.Color = Data;
        plot.Axes.Color(Ink);
        plot.Axes.FrameColor(Ink.WithAlpha(0.4));
        plot.Grid.MajorLineColor = GridLine;

        var (x0, x1) = Usable(frame.XMin, frame.XMax);
        var (y0, y1) = Usable(frame.YMin, frame.YMax);
        // The thinning works in pixel columns of the data area, which is most of the picture.
        var columns = Math.Max(1, (int)(frame.Width / Math.Max(0.1f, frame.Scale)));
        var titled = false;
        for (var i = 0; i < frame.Series.Count; i++)
        {
            var series = frame.Series[i];
            var points = ChartDecimation.ForDisplay(series, x0, x1, columns, SmoothLimit);
            if (points.Count == 0) continue;
            var line = plot.Add.ScatterLine(points.Xs, points.Ys, Color(series.Color));
            line.LineWidth = series.LineWidth;
            line.Smooth = points.Smooth && points.Count > 2;
            line.MarkerSize = 0;
            if (frame.Dashed.Contains(i)) line.LinePattern = SP.LinePattern.Dashed;
            if (series.Title.Length > 0)
            {
                line.LegendText = series.Title;
                titled = true;
            }
        }
        if (titled)
        {
            plot.ShowLegend(SP.Alignment.UpperRight);
            plot.Legend.BackgroundColor = LegendBack.WithAlpha(0.9);
            plot.Legend.FontColor = Ink;
            plot.Legend.OutlineColor = Ink.WithAlpha(0.3);
        }
        if (frame.XLabel.Length > 0) plot.XLabel(frame.XLabel);
        if (frame.YLabel.Length > 0) plot.YLabel(frame.YLabel);
        plot.Axes.SetLimits(x0, x1, y0, y1);
        return plot;
    }

    /// <summary>Limits ScottPlot can draw: finite and apart (reversed ones stay reversed, as typed).</summary>
    internal static (double Min, double Max) Usable(double min, double max)
    {
        if (!double.IsFinite(min)) min = 0;
        if (!double.IsFinite(max)) max = min + 1;
        if (min == max)
        {
            min -= 0.5;
            max += 0.5;
        }
        return (min, max);
    }

    private static SP.Color Color(Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void AddFont()
    {
        if (fontAdded) return;
        fontAdded = true;
        // The shipped face, not whatever the system has under that name, so charts look the same everywhere.
        var file = Path.Combine(UiFonts.DefaultDirectory, "DejaVuSans.ttf");
        if (File.Exists(file)) SP.Fonts.AddFontFile(FontName, file);
        else Log.Info("Chart font " + file + " is not shipped; the system's " + FontName + " stands in");
    }
}
