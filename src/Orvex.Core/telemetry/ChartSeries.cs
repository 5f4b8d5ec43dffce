namespace Orvex;

/// <summary>
/// One line of a chart as the view draws it: points (x/y arrays of the same length), colour, line width, and
/// whether the line is drawn smoothed (curved through the points) rather than straight.
/// </summary>
public sealed record ChartSeries(string Title, int Column, double[] Xs, double[] Ys, Rgba Color, float LineWidth, bool Smooth)
{
    public int Count => Xs.Length;
}
