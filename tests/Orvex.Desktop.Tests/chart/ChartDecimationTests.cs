using Orvex.Desktop.Chart;

namespace Orvex.Desktop.Tests.chart;

public sealed class ChartDecimationTests
{
    private const int Limit = 2000;

    private static ChartSeries Series(int n, Func<int, double> y, Func<int, double>? x = null, bool smooth = true) =>
        new("s", 1, Enumerable.Range(0, n).Select(i => x?.Invoke(i) ?? i).ToArray(), Enumerable.Range(0, n).Select(y).ToArray(),
            Rgba.White, 8, smooth);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_series_within_the_limit_is_drawn_whole_as_it_asks(bool smooth)
    {
        var s = Series(Limit, i => Math.Sin(i / 50.0), smooth: smooth);
        var points = ChartDecimation.ForDisplay(s, 0, 10, 800, Limit);
        Assert.Same(s.Xs, points.Xs);
        Assert.Equal(smooth, points.Smooth);
    }

    [Fact]
    public void A_long_series_keeps_the_extremes_of_every_pixel_column_drawn_straight()
    {
        // 60,000 rows with single-row spikes that a plain every-nth thinning would miss.
        var s = Series(60000, i => i % 997 == 0 ? 50 : i % 1499 == 0 ? -40 : Math.Sin(i / 900.0));
        var points = ChartDecimation.ForDisplay(s, 0, 59999, 800, Limit);

        Assert.False(points.Smooth);
        Assert.InRange(points.Count, 800, 2 * 800 + 2);
        Assert.Equal(points.Xs.Order(), points.Xs);
        Assert.Equal((0d, 59999d), (points.Xs[0], points.Xs[^1]));
        Assert.Equal(Enumerable.Range(0, 60000).Count(i => i % 997 == 0), points.Ys.Count(y => y == 50));
        Assert.Equal(Enumerable.Range(1, 59999).Count(i => i % 1499 == 0 && i % 997 != 0), points.Ys.Count(y => y == -40));
    }

    [Fact]
    public void Zooming_in_thins_only_the_window_and_one_point_beyond_each_edge()
    {
        var s = Series(60000, i => i);
        var window = ChartDecimation.ForDisplay(s, 1000.5, 2000.5, 800, Limit);
        // 1000 points inside, plus the one before and the one after: few enough to draw as the series asks.
        Assert.True(window.Smooth);
        Assert.Equal(Enumerable.Range(1000, 1002).Select(i => (double)i), window.Xs);

        var wide = ChartDecimation.ForDisplay(s, 10000.5, 40000.5, 800, Limit);
        Assert.Equal((10000d, 40001d), (wide.Xs[0], wide.Xs[^1]));
        Assert.False(wide.Smooth);
    }

    [Theory]
    [InlineData(-100, -50)]
    [InlineData(70000, 80000)]
    [InlineData(40000, 30000)]
    public void Windows_off_the_data_or_reversed_still_give_points_to_draw(double from, double to)
    {
        var points = ChartDecimation.ForDisplay(Series(60000, i => i), from, to, 800, Limit);
        Assert.NotEqual(0, points.Count);
        Assert.Equal(points.Xs.Order(), points.Xs);
    }

    [Fact]
    public void Times_that_go_back_are_drawn_point_for_point_and_straight()
    {
        var s = Series(5000, i => i, x: i => i % 2500);
        var points = ChartDecimation.ForDisplay(s, 0, 2500, 800, Limit);
        Assert.Equal(s.Xs, points.Xs);
        Assert.False(points.Smooth);
    }
}
