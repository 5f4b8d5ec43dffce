namespace Orvex;

/// <summary>What preparing a plot file gave: the series, the axis range of the data, or why nothing is drawn.</summary>
public sealed class PlotResult
{
    public enum Outcome
    {
        /// <summary>Every used row was read; the axes take <see cref="XMax"/>, <see cref="YMin"/> and <see cref="YMax"/>.</summary>
        Plotted,

        /// <summary>The file has too many lines; no series.</summary>
        TooManyRows,

        /// <summary>A used row lacked a column or held something that is not a number; the series hold the points read before it.</summary>
        Aborted,
    }

    internal PlotResult(Outcome status, IReadOnlyList<ChartSeries> series, double xMax, double yMin, double yMax, int lines, int rowsUsed, string error)
    {
        Status = status;
        Series = series;
        XMax = xMax;
        YMin = yMin;
        YMax = yMax;
        Lines = lines;
        RowsUsed = rowsUsed;
        Error = error;
    }

    public Outcome Status { get; }

    /// <summary>One series per selected column, in ascending column order; colour and width still to be given.</summary>
    public IReadOnlyList<ChartSeries> Series { get; }

    public double XMax { get; }
    public double YMin { get; }
    public double YMax { get; }

    /// <summary>Line endings + 1: the count the row limit is checked against.</summary>
    public int Lines { get; }

    /// <summary>Data rows that were plotted.</summary>
    public int RowsUsed { get; }

    public string Error { get; }
}
