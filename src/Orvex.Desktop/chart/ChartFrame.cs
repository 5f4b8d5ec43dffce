namespace Orvex.Desktop.Chart;

/// <summary>
/// What one chart picture shows: the series and the axis limits as they stood when it was asked for, and its size
/// in pixels. Taken on the game thread and handed to a worker, so the worker never reads the live model.
/// </summary>
public sealed record ChartFrame(IReadOnlyList<ChartSeries> Series, double XMin, double XMax, double YMin, double YMax, int Width, int Height)
{
    /// <summary>
    /// Layout scale: 1 draws texts and lines at their pixel sizes; an export at a higher resolution scales them up so
    /// the picture looks like the one on screen, only sharper.
    /// </summary>
    public float Scale { get; init; } = 1;

    /// <summary>Indexes of the series drawn dashed (the rest are solid).</summary>
    public IReadOnlyList<int> Dashed { get; init; } = [];

    /// <summary>Axis titles; empty: none.</summary>
    public string XLabel { get; init; } = "";
    public string YLabel { get; init; } = "";

    public static ChartFrame Of(ChartModel model, int width, int height) =>
        new(model.Series, model.XMin, model.XMax, model.YMin, model.YMax, width, height) { XLabel = model.XTitle, YLabel = model.YTitle };
}
