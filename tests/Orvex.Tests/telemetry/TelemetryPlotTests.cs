using System.Text;

namespace Orvex.Tests.telemetry;

public sealed class TelemetryPlotTests
{
    private static readonly int[] Temps = [1, 2, 3, 4];

    /// <summary>A header and one row per value line: "x;a;b;…".</summary>
    private static string Csv(string header, params string[] rows) => header + "\n" + string.Join("\n", rows) + "\n";

    /// <summary>A temperature file with exactly <paramref name="lineFeeds"/> line feeds, the last line ending with one.</summary>
    private static string TempsWithLineFeeds(int lineFeeds)
    {
        var sb = new StringBuilder(SampleTelemetry.TEMPS_HEADER).Append('\n');
        for (var i = 1; i < lineFeeds; i++) sb.Append(i).Append(";1;2;3;4\n");
        return sb.ToString();
    }

    [Theory]
    [InlineData(59998, PlotResult.Outcome.Plotted)]
    [InlineData(59999, PlotResult.Outcome.TooManyRows)]
    public void The_row_limit_counts_line_feeds_before_anything_is_parsed(int lineFeeds, PlotResult.Outcome expected)
    {
        var csv = TempsWithLineFeeds(lineFeeds);
        Assert.Equal(lineFeeds, csv.Count(c => c == '\n'));
        var result = TelemetryPlot.Prepare(csv, Temps, 1, 60000);
        Assert.Equal(expected, result.Status);
        if (expected == PlotResult.Outcome.TooManyRows)
        {
            Assert.Empty(result.Series);
            return;
        }
        Assert.All(result.Series, s => Assert.Equal(lineFeeds - 1, s.Count));
        Assert.Equal(lineFeeds - 1, result.XMax);
    }

    [Fact]
    public void Carriage_returns_alone_count_as_line_ends_for_the_limit()
    {
        var csv = TempsWithLineFeeds(100).Replace('\n', '\r');
        Assert.Equal(PlotResult.Outcome.TooManyRows, TelemetryPlot.Prepare(csv, Temps, 1, 101).Status);
        Assert.Equal(PlotResult.Outcome.Plotted, TelemetryPlot.Prepare(csv, Temps, 1, 102).Status);
    }

    public static TheoryData<string[], double, double> AxisCases => new()
    {
        // data rows -> y-minimum, y-maximum
        { ["0;2;8;5;3", "1;4;6;7;2.5"], 0, 10 },
        { ["0;2;-3;5;3", "1;4;6;7;2.5"], -3, 10 },
        { ["0;2;3;5;3", "1;40.5;6;7;2.5"], 0, 40.5 },
        { ["0;-0.5;3;5;3", "1;4;6;12;2.5"], -0.5, 12 },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void The_vertical_range_always_holds_zero_to_ten_and_widens_for_the_values(string[] rows, double yMin, double yMax)
    {
        var result = TelemetryPlot.Prepare(Csv(SampleTelemetry.TEMPS_HEADER, rows), Temps, 1, 60000);
        Assert.Equal(PlotResult.Outcome.Plotted, result.Status);
        Assert.Equal((yMin, yMax, 1.0), (result.YMin, result.YMax, result.XMax));
    }

    [Theory]
    [InlineData("time;a;b;c;d\n")]
    [InlineData("time;a;b;c;d")]
    [InlineData("")]
    public void A_file_without_data_rows_keeps_the_horizontal_maximum_at_ten(string csv)
    {
        var result = TelemetryPlot.Prepare(csv, Temps, 1, 60000);
        Assert.Equal(PlotResult.Outcome.Plotted, result.Status);
        Assert.Equal((10.0, 0.0, 10.0), (result.XMax, result.YMin, result.YMax));
        Assert.Equal(4, result.Series.Count);
        Assert.All(result.Series, s => Assert.Equal(0, s.Count));
    }

    [Fact]
    public void Series_follow_the_selected_columns_in_ascending_order_with_their_header_titles()
    {
        var csv = Csv(SampleTelemetry.TELEMETRY_HEADER, "0.5;10;20;30;11;21;31", "1.5;12;22;32;13;23;33");
        var result = TelemetryPlot.Prepare(csv, [5, 2], 1, 60000);
        Assert.Equal(["pitch", "pitch target"], result.Series.Select(s => s.Title));
        Assert.Equal([2, 5], result.Series.Select(s => s.Column));
        Assert.Equal([0.5, 1.5], result.Series[0].Xs);
        Assert.Equal([20.0, 22.0], result.Series[0].Ys);
        Assert.Equal([21.0, 23.0], result.Series[1].Ys);
        Assert.Equal(1.5, result.XMax);
    }

    [Fact]
    public void With_step_100_rows_0_100_200_are_plotted()
    {
        var sb = new StringBuilder(SampleTelemetry.TELEMETRY_HEADER).Append("\r\n");
        for (var i = 0; i < 250; i++) sb.Append(i).Append(";0;").Append(i).Append(";0;0;0;0\r\n");
        var result = TelemetryPlot.Prepare(sb.ToString(), TelemetryManager.pitchIndexes, TelemetryManager.GAME_DATA_STEP, 60000);
        Assert.Equal([0.0, 100.0, 200.0], result.Series[0].Xs);
        Assert.Equal([0.0, 100.0, 200.0], result.Series[0].Ys);
        Assert.Equal(200.0, result.XMax);
        Assert.Equal(200.0, result.YMax);
    }

    [Fact]
    public void Rows_between_the_steps_are_not_read_at_all()
    {
        var csv = Csv("t;a;b", "0;1;1", "oops", "2;3;3");
        var result = TelemetryPlot.Prepare(csv, [1, 2], 2, 60000);
        Assert.Equal(PlotResult.Outcome.Plotted, result.Status);
        Assert.Equal([0.0, 2.0], result.Series[1].Xs);
    }

    public static TheoryData<string, int[], string> AbortCases => new()
    {
        // bad row -> points each series keeps, part of the reason
        { "2;5", [3, 2], "has no column 2" },
        { "2;5;x;7", [3, 2], "column 2: \"x\" is not a number" },
        { "two;5;6;7", [2, 2], "column 0" },
        { "2;5;6;Infinity", [3, 3], "\"Infinity\" is not a number" },
    };

    [Theory]
    [MemberData(nameof(AbortCases))]
    public void A_row_that_lacks_a_column_or_a_number_aborts_and_keeps_what_was_read(string badRow, int[] counts, string reason)
    {
        var csv = Csv("t;a;b;c", "0;1;2;3", "1;4;5;6", badRow, "3;1;1;1");
        var result = TelemetryPlot.Prepare(csv, [1, 2, 3], 1, 60000);
        Assert.Equal(PlotResult.Outcome.Aborted, result.Status);
        Assert.Equal(counts, result.Series.Select(s => s.Count).Take(2));
        Assert.All(result.Series, s => Assert.Equal(s.Xs.Length, s.Ys.Length));
        Assert.Contains(reason, result.Error);
        Assert.Contains("data row 2", result.Error);
    }

    [Fact]
    public void Blank_lines_are_no_rows_and_a_final_line_feed_is_no_fault()
    {
        var result = TelemetryPlot.Prepare("t;a\n0;1\n\n1;2\n\n", [1], 1, 60000);
        Assert.Equal(PlotResult.Outcome.Plotted, result.Status);
        Assert.Equal([1.0, 2.0], result.Series[0].Ys);
    }

    [Fact]
    public void Mixed_line_ends_that_defeat_the_estimate_still_give_every_row()
    {
        var result = TelemetryPlot.Prepare("t;a\r0;1\n1;2\r2;3\n3;4", [1], 1, 60000);
        Assert.Equal([1.0, 2.0, 3.0, 4.0], result.Series[0].Ys);
    }

    [Fact]
    public void A_full_size_ride_is_read_without_allocating_much_beyond_its_series()
    {
        var csv = SampleTelemetry.TelemetryCsv(59990);
        TelemetryPlot.Prepare(csv, TelemetryManager.pitchIndexes, 1, 60000); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = TelemetryPlot.Prepare(csv, TelemetryManager.pitchIndexes, 1, 60000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(59990, result.RowsUsed);
        // x plus two series of 59,990 doubles is 1.44 MB; per-line strings would add several MB.
        Assert.InRange(allocated, 1_400_000, 1_600_000);
    }
}
