namespace Orvex;

/// <summary>
/// The data of a line chart and its axis limits, as a control model: the view draws it and re-renders only when
/// <see cref="Changed"/> is raised, which happens only when the series or the limits really change.
/// <see cref="DataVersion"/> and <see cref="AxesVersion"/> tell the view which of the two it must redo.
/// Main thread only.
/// </summary>
public sealed class ChartModel(string name = "chart")
{
    private IReadOnlyList<ChartSeries> series = [];

    public string Name { get; } = name;

    public IReadOnlyList<ChartSeries> Series => series;

    public double XMin { get; private set; }
    public double XMax { get; private set; } = 10;
    public double YMin { get; private set; }
    public double YMax { get; private set; } = 10;

    /// <summary>Axis titles, in the user's language; empty: none.</summary>
    public string XTitle { get; private set; } = "";
    public string YTitle { get; private set; } = "";

    /// <summary>Counts changes of the series.</summary>
    public int DataVersion { get; private set; }

    /// <summary>Counts changes of the axis limits and titles.</summary>
    public int AxesVersion { get; private set; }

    public event Action? Changed;

    public void ClearSeries()
    {
        if (series.Count == 0) return;
        series = [];
        DataVersion++;
        Changed?.Invoke();
    }

    public void SetSeries(IReadOnlyList<ChartSeries> newSeries)
    {
        if (series.Count == 0 && newSeries.Count == 0) return;
        series = newSeries.ToArray();
        DataVersion++;
        Changed?.Invoke();
    }

    public void SetAxisTitles(string x, string y)
    {
        if (XTitle == x && YTitle == y) return;
        XTitle = x;
        YTitle = y;
        AxesVersion++;
        Changed?.Invoke();
    }

    public void SetLimits(double xMin, double xMax, double yMin, double yMax)
    {
        if (XMin == xMin && XMax == xMax && YMin == yMin && YMax == yMax) return;
        XMin = xMin;
        XMax = xMax;
        YMin = yMin;
        YMax = yMax;
        AxesVersion++;
        Changed?.Invoke();
    }
}
