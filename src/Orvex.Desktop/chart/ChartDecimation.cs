namespace Orvex.Desktop.Chart;

/// <summary>
/// The points of a series that are worth drawing at a given width. A smoothed line costs about 6 µs a point to
/// draw, so a temperature log of 60,000 rows per column would take seconds; and a screen shows at most a pair of
/// extremes per pixel column anyway. Up to <see cref="ChartPainter.SmoothLimit"/> visible points are drawn as the
/// series asks (smoothed or straight); above that, each pixel column keeps the lowest and the highest point of
/// its stretch, in their order, drawn straight: the envelope of the line stays exact and a spline through such
/// pairs would only overshoot it. Zooming in re-thins the smaller window, so detail comes back. Pure.
/// </summary>
public static class ChartDecimation
{
    public readonly record struct Points(double[] Xs, double[] Ys, bool Smooth)
    {
        public int Count => Xs.Length;
    }

    public static Points ForDisplay(ChartSeries series, double xMin, double xMax, int columns, int smoothLimit)
    {
        var xs = series.Xs;
        var ys = series.Ys;
        var n = Math.Min(xs.Length, ys.Length);
        if (n <= smoothLimit) return new Points(Head(xs, n), Head(ys, n), series.Smooth);
        // Without ascending times there are no pixel stretches to speak of: every point, straight.
        if (!Ascending(xs, n)) return new Points(Head(xs, n), Head(ys, n), false);

        if (xMin > xMax) (xMin, xMax) = (xMax, xMin);
        // The visible window and one point beyond each edge, so the line runs out of the picture, not short of it.
        var first = Math.Max(0, FirstAtLeast(xs, n, xMin) - 1);
        var last = Math.Min(n - 1, FirstAbove(xs, n, xMax));
        var count = last - first + 1;
        if (count <= smoothLimit) return new Points(xs[first..(last + 1)], ys[first..(last + 1)], series.Smooth);

        columns = Math.Max(1, columns);
        var width = (xMax - xMin) / columns;
        var outX = new List<double>(2 * columns + 2);
        var outY = new List<double>(2 * columns + 2);
        var i = first;
        var emitted = -1;
        if (xs[i] < xMin) Emit(i++);
        var end = xs[last] > xMax ? last - 1 : last;
        // The window's own first and last points too, so the line reaches the edges of the data exactly.
        if (i <= end) Emit(i);
        while (i <= end)
        {
            var column = width > 0 ? Math.Min(columns - 1, (int)((xs[i] - xMin) / width)) : 0;
            int lo = i, hi = i;
            var j = i + 1;
            for (; j <= end; j++)
            {
                var c = width > 0 ? Math.Min(columns - 1, (int)((xs[j] - xMin) / width)) : 0;
                if (c != column) break;
                if (ys[j] < ys[lo]) lo = j;
                if (ys[j] > ys[hi]) hi = j;
            }
            if (lo == hi) Emit(lo);
            else if (lo < hi) { Emit(lo); Emit(hi); }
            else { Emit(hi); Emit(lo); }
            i = j;
        }
        if (end >= first) Emit(end);
        if (end < last) Emit(last);
        return new Points(outX.ToArray(), outY.ToArray(), false);

        void Emit(int k)
        {
            if (k <= emitted) return;
            emitted = k;
            outX.Add(xs[k]);
            outY.Add(ys[k]);
        }
    }

    private static double[] Head(double[] a, int n) => n == a.Length ? a : a[..n];

    private static bool Ascending(double[] xs, int n)
    {
        for (var i = 1; i < n; i++)
            if (xs[i] < xs[i - 1]) return false;
        return true;
    }

    /// <summary>Index of the first x not below <paramref name="value"/>; n when there is none.</summary>
    private static int FirstAtLeast(double[] xs, int n, double value)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (xs[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Index of the first x above <paramref name="value"/>; n when there is none.</summary>
    private static int FirstAbove(double[] xs, int n, double value)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (xs[mid] <= value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
