using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// Draws the live plot's six series straight from the history's arrays, every frame, with the sprite batch's
/// line primitive: the last <see cref="CommandedVsActual.WINDOW_SECONDS"/> up to the newest sample, the angle
/// axis fitted to what is shown in round steps, a grid, tick labels and axis titles. The requested angles are
/// drawn dashed under the actual ones. Angles arrive as the datagram carries them, within [0, 360); they are
/// drawn within (-180, 180], so a seat tilting a little either side of level draws a small wave, not jumps of a
/// whole turn. A frame allocates nothing once the axis labels of the current range are made. Game thread only.
/// </summary>
public sealed class LivePlotWidget : Widget, Ui.IDrawStamp
{
    public const int LeftMargin = 56;
    public const int BottomMargin = 42;
    public const int TopMargin = 26;
    public const int RightMargin = 14;
    public const float ActualThickness = 2.2f;
    public const float RequestedThickness = 1.6f;
    public const float DashOn = 7, DashOff = 5;

    /// <summary>The smallest angle span the axis shows, so a seat at rest does not draw its noise as mountains.</summary>
    public const double MinSpan = 10;

    private static readonly Color DataBackground = Theme.Background;
    // Premultiplied, as the sprite batch blends.
    private static readonly Color GridLine = Color.White * 0.08f;
    private static readonly Color ZeroLine = Color.White * 0.22f;
    private static readonly Color Ink = Theme.Muted;

    private readonly CommandedVsActual plot;
    private readonly FontStashSharp.SpriteFontBase font;
    private readonly Color[] colors;
    private readonly Vector2[] points = new Vector2[CommandedVsActual.CAPACITY];
    // Fetched on a change of language, not per frame.
    private string waiting = "", yTitle = "", xTitle = "";
    private static readonly string[] TimeLabels = ["-20", "-15", "-10", "-5", "0"];

    // The axis as last fitted, and its labels.
    private double lo = double.NaN, hi = double.NaN, step;
    private readonly List<(double Value, string Text)> ticks = [];

    public LivePlotWidget(CommandedVsActual plot, UiFonts fonts, Host host)
    {
        this.plot = plot;
        font = fonts.Regular(13);
        colors = CommandedVsActual.Styles.Select(s => s.Color.ToXna()).ToArray();
        SetTexts(ViewText.Get(host, "plotwaiting", "Waiting for the simulator's feedback…"), Titles(host));
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        ClipToBounds = true;
    }

    /// <summary>The axis titles in the language shown: angle, time.</summary>
    public static (string Angle, string Time) Titles(Host host) =>
        (ViewText.Get(host, "plotangle", "Angle (°)"), ViewText.Get(host, "plottime", "Time (s)"));

    /// <summary>What the plot writes: the line while it has no samples, and the axis titles.</summary>
    public void SetTexts(string waitingText, (string Angle, string Time) titles)
    {
        waiting = waitingText;
        (yTitle, xTitle) = titles;
    }

    // A new sample (the time axis is relative to the latest), a pause, or a change of language.
    public int DrawStamp => HashCode.Combine(plot.History.Version, plot.Paused, waiting, yTitle, xTitle);

    /// <summary>Frames drawn, and the line pieces the last one drew (for tests and measurements).</summary>
    public int Frames { get; private set; }
    public int LastPieces { get; private set; }

    /// <summary>The angle axis drawn last: lowest and highest value and the step between grid lines.</summary>
    public (double Min, double Max, double Step) Axis => (lo, hi, step);

    /// <summary>An angle as the datagram carries it, within (-180, 180].</summary>
    public static double Signed(double degrees)
    {
        if (!double.IsFinite(degrees)) return 0;
        var v = degrees % 360;
        if (v > 180) v -= 360;
        else if (v <= -180) v += 360;
        return v;
    }

    /// <summary>
    /// Round limits around <paramref name="min"/>..<paramref name="max"/>: a step of 1, 2 or 5 times a power of
    /// ten giving four to eight grid lines, and the limits on whole steps, at least <see cref="MinSpan"/> apart.
    /// </summary>
    public static (double Lo, double Hi, double Step) NiceAxis(double min, double max)
    {
        if (!double.IsFinite(min) || !double.IsFinite(max) || min > max) (min, max) = (-MinSpan / 2, MinSpan / 2);
        if (max - min < MinSpan)
        {
            var mid = (min + max) / 2;
            (min, max) = (mid - MinSpan / 2, mid + MinSpan / 2);
        }
        var rough = (max - min) / 5;
        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        var unit = rough / power;
        var step = (unit <= 1 ? 1 : unit <= 2 ? 2 : unit <= 5 ? 5 : 10) * power;
        return (Math.Floor(min / step) * step, Math.Ceiling(max / step) * step, step);
    }

    public override void InternalRender(RenderContext context)
    {
        Frames++;
        var b = ActualBounds;
        var area = new Rectangle(b.X + LeftMargin, b.Y + TopMargin, b.Width - LeftMargin - RightMargin, b.Height - TopMargin - BottomMargin);
        if (area.Width < 8 || area.Height < 8) return;
        context.FillRectangle(area, DataBackground);

        var history = plot.History;
        FitAxis(history);
        var right = history.Count > 0 ? history.LatestTime : 0;
        var left = right - CommandedVsActual.WINDOW_SECONDS;
        DrawGrid(context, area);

        LastPieces = 0;
        if (history.Count == 0)
        {
            var size = font.MeasureString(waiting);
            context.DrawString(font, waiting, new Vector2(area.Center.X - size.X / 2, area.Center.Y - size.Y / 2), Ink);
            return;
        }
        // Requested first, so the actual lines stay on top where both meet.
        for (var s = AngleHistory.SERIES - 1; s >= 0; s--)
        {
            var style = CommandedVsActual.Styles[s];
            var n = Project(history, style.Series, area, left);
            LastPieces += style.Dashed
                ? DrawDashed(context, n, colors[s], RequestedThickness)
                : DrawSolid(context, n, colors[s], ActualThickness);
        }
    }

    private void FitAxis(AngleHistory history)
    {
        var min = double.PositiveInfinity;
        var max = double.NegativeInfinity;
        for (var s = 0; s < AngleHistory.SERIES; s++)
        {
            history.Segments((AngleSeries)s, out var older, out var newer);
            foreach (var v in older) Widen(Signed(v), ref min, ref max);
            foreach (var v in newer) Widen(Signed(v), ref min, ref max);
        }
        var (l, h, st) = NiceAxis(min, max);
        if (l == lo && h == hi && st == step) return;
        (lo, hi, step) = (l, h, st);
        ticks.Clear();
        var decimals = st < 1 ? 1 : 0;
        for (var v = l; v <= h + st / 2; v += st)
            ticks.Add((v, Math.Round(v, decimals).ToString(decimals == 0 ? "0" : "0.0", CultureInfo.InvariantCulture)));
    }

    private static void Widen(double v, ref double min, ref double max)
    {
        if (v < min) min = v;
        if (v > max) max = v;
    }

    private float Y(Rectangle area, double v) => (float)(area.Bottom - (v - lo) / (hi - lo) * area.Height);

    private void DrawGrid(RenderContext context, Rectangle area)
    {
        foreach (var (value, text) in ticks)
        {
            var y = Y(area, value);
            // Whole pixels: a hairline between two rows would be drawn in neither.
            context.FillRectangle(new Rectangle(area.X, (int)MathF.Round(y), area.Width, 1), Math.Abs(value) < step / 1000 ? ZeroLine : GridLine);
            var size = font.MeasureString(text);
            context.DrawString(font, text, new Vector2(area.X - 8 - size.X, y - size.Y / 2), Ink);
        }
        for (var i = 0; i < TimeLabels.Length; i++)
        {
            var x = area.X + area.Width * i / (float)(TimeLabels.Length - 1);
            context.FillRectangle(new Rectangle((int)MathF.Round(x), area.Y, 1, area.Height), GridLine);
            var size = font.MeasureString(TimeLabels[i]);
            var at = Math.Clamp(x - size.X / 2, area.X, area.Right - size.X);
            context.DrawString(font, TimeLabels[i], new Vector2(at, area.Bottom + 4), Ink);
        }
        var title = font.MeasureString(xTitle);
        context.DrawString(font, xTitle, new Vector2(area.Center.X - title.X / 2, area.Bottom + 4 + title.Y + 2), Ink);
        var ySize = font.MeasureString(yTitle);
        context.DrawString(font, yTitle, new Vector2(Math.Max(ActualBounds.X + 2, area.X - ySize.X / 2), ActualBounds.Y + 2), Ink);
    }

    /// <summary>The series' samples as points of <paramref name="area"/>, left to right; neighbours closer than a pixel either way are one point.</summary>
    private int Project(AngleHistory history, AngleSeries series, Rectangle area, double left)
    {
        history.TimeSegments(out var olderTimes, out var newerTimes);
        history.Segments(series, out var older, out var newer);
        var xScale = area.Width / CommandedVsActual.WINDOW_SECONDS;
        var n = 0;
        var total = older.Length + newer.Length;
        for (var i = 0; i < total; i++)
        {
            var t = i < older.Length ? olderTimes[i] : newerTimes[i - older.Length];
            var v = i < older.Length ? older[i] : newer[i - older.Length];
            if (t < left) continue;
            var p = new Vector2((float)(area.X + (t - left) * xScale), Y(area, Signed(v)));
            if (n > 0 && i < total - 1 && p.X - points[n - 1].X < 1 && Math.Abs(p.Y - points[n - 1].Y) < 1) continue;
            points[n++] = p;
        }
        return n;
    }

    private int DrawSolid(RenderContext context, int n, Color color, float thickness)
    {
        for (var i = 1; i < n; i++) context.DrawLine(points[i - 1], points[i], color, thickness);
        return Math.Max(0, n - 1);
    }

    /// <summary>Dashes that run on across the points, so short steps between samples still make even dashes.</summary>
    private int DrawDashed(RenderContext context, int n, Color color, float thickness)
    {
        const float period = DashOn + DashOff;
        var phase = 0f;
        var pieces = 0;
        for (var i = 1; i < n; i++)
        {
            var a = points[i - 1];
            var d = points[i] - a;
            var length = d.Length();
            if (length <= 0) continue;
            var dir = d / length;
            var at = 0f;
            while (at < length)
            {
                var on = phase < DashOn;
                var run = Math.Min((on ? DashOn : period) - phase, length - at);
                if (on)
                {
                    context.DrawLine(a + dir * at, a + dir * (at + run), color, thickness);
                    pieces++;
                }
                at += run;
                phase += run;
                if (phase >= period) phase -= period;
            }
        }
        return pieces;
    }
}
