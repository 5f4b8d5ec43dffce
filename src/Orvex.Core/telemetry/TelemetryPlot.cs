using System.Globalization;

namespace Orvex;

/// <summary>
/// Turns a plot file (";"-separated, a header line of titles, then rows whose column 0 is the time) into chart
/// series. Pure and thread-safe: it runs on a worker so that the frame showing the plot never waits for it.
/// The text is walked as spans and only the used rows' selected columns are parsed, so a 60,000-line file costs
/// the result arrays and little else.
/// </summary>
public static class TelemetryPlot
{
    /// <summary>Horizontal maximum and vertical range that a plot starts from, so the range always holds them.</summary>
    public const double INITIAL_X = 10;
    public const double INITIAL_Y_MIN = 0;
    public const double INITIAL_Y_MAX = 10;

    public static PlotResult Prepare(string csv, IReadOnlyList<int> columnIndexes, int step, int maxLines)
    {
        var text = csv.AsSpan();
        // Refused before any parsing. Line endings may be CR alone, so the larger count is the number of lines.
        var endings = Math.Max(text.Count('\n'), text.Count('\r'));
        var lines = endings + 1;
        if ((long)endings + 1 >= maxLines)
            return new PlotResult(PlotResult.Outcome.TooManyRows, [], INITIAL_X, INITIAL_Y_MIN, INITIAL_Y_MAX, lines, 0,
                string.Format(CultureInfo.InvariantCulture, "{0} lines, the limit is below {1}", lines, maxLines));

        if (step < 1) step = 1;
        var columns = columnIndexes.Where(c => c >= 0).Distinct().Order().ToArray();

        var reader = TextLines.Enumerate(text);
        var header = reader.MoveNext() ? reader.Current : default;
        var titles = Titles(header, columns);

        var endsWithEnding = text.Length > 0 && text[^1] is '\n' or '\r';
        var dataLines = Math.Max(0, endings - (endsWithEnding ? 1 : 0));
        var capacity = (dataLines + step - 1) / step;
        var xs = new double[capacity];
        var ys = new double[columns.Length][];
        for (var k = 0; k < ys.Length; k++) ys[k] = new double[capacity];
        var counts = new int[columns.Length];

        double yMin = INITIAL_Y_MIN, yMax = INITIAL_Y_MAX, x = INITIAL_X;
        var used = 0;
        var row = 0;
        var error = "";
        while (reader.MoveNext())
        {
            var line = reader.Current;
            if (line.IsWhiteSpace()) continue;
            var rowNumber = row++;
            if (rowNumber % step != 0) continue;
            if (used == xs.Length) Grow(ref xs, ys);
            if (!ReadRow(line, rowNumber, columns, xs, used, ys, counts, ref yMin, ref yMax, out error)) break;
            x = xs[used];
            used++;
        }

        if (error.Length > 0)
        {
            var partial = new ChartSeries[columns.Length];
            for (var k = 0; k < columns.Length; k++)
                partial[k] = Series(titles[k], columns[k], xs[..counts[k]], Trim(ys[k], counts[k]));
            return new PlotResult(PlotResult.Outcome.Aborted, partial, INITIAL_X, INITIAL_Y_MIN, INITIAL_Y_MAX, lines, used, error);
        }

        var sharedX = Trim(xs, used);
        var series = new ChartSeries[columns.Length];
        for (var k = 0; k < columns.Length; k++) series[k] = Series(titles[k], columns[k], sharedX, Trim(ys[k], used));
        return new PlotResult(PlotResult.Outcome.Plotted, series, used > 0 ? x : INITIAL_X, yMin, yMax, lines, used, "");
    }

    /// <summary>Reads column 0 and the selected columns of one row; false with the reason when the row is unusable.</summary>
    private static bool ReadRow(ReadOnlySpan<char> line, int rowNumber, int[] columns, double[] xs, int slot, double[][] ys,
        int[] counts, ref double yMin, ref double yMax, out string error)
    {
        error = "";
        var rest = line;
        var field = 0;
        var k = 0;
        while (true)
        {
            var sep = rest.IndexOf(';');
            var value = sep < 0 ? rest : rest[..sep];
            if (field == 0)
            {
                if (!TryNumber(value, out xs[slot]))
                {
                    error = NotANumber(rowNumber, 0, value);
                    return false;
                }
            }
            while (k < columns.Length && columns[k] == field)
            {
                if (!TryNumber(value, out var v))
                {
                    error = NotANumber(rowNumber, field, value);
                    return false;
                }
                ys[k][counts[k]++] = v;
                if (v < yMin) yMin = v;
                if (v > yMax) yMax = v;
                k++;
            }
            if (k == columns.Length || sep < 0) break;
            rest = rest[(sep + 1)..];
            field++;
        }
        if (k < columns.Length)
        {
            error = string.Format(CultureInfo.InvariantCulture, "data row {0} has no column {1}", rowNumber, columns[k]);
            return false;
        }
        return true;
    }

    private static bool TryNumber(ReadOnlySpan<char> s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string NotANumber(int rowNumber, int column, ReadOnlySpan<char> value)
    {
        var shown = value.Length > 32 ? value[..32].ToString() + "…" : value.ToString();
        return string.Format(CultureInfo.InvariantCulture, "data row {0}, column {1}: \"{2}\" is not a number", rowNumber, column, shown);
    }

    private static string[] Titles(ReadOnlySpan<char> header, int[] columns)
    {
        var titles = new string[columns.Length];
        Array.Fill(titles, "");
        var field = 0;
        var k = 0;
        var rest = header;
        while (k < columns.Length)
        {
            var sep = rest.IndexOf(';');
            var value = sep < 0 ? rest : rest[..sep];
            while (k < columns.Length && columns[k] == field) titles[k++] = value.Trim().ToString();
            if (sep < 0) break;
            rest = rest[(sep + 1)..];
            field++;
        }
        return titles;
    }

    private static ChartSeries Series(string title, int column, double[] xs, double[] ys) =>
        new(title, column, xs, ys, Rgba.White, 1, false);

    private static double[] Trim(double[] a, int count) => count == a.Length ? a : a[..count];

    private static void Grow(ref double[] xs, double[][] ys)
    {
        // Only when CR-only and LF-only endings are mixed, which makes the line estimate low.
        var size = Math.Max(4, xs.Length * 2);
        Array.Resize(ref xs, size);
        for (var k = 0; k < ys.Length; k++) Array.Resize(ref ys[k], size);
    }
}
