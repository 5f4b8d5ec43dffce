using System.Globalization;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.telemetry;

namespace Orvex.Tests.fuzz;

/// <summary>One recorded file as the list names it.</summary>
public sealed record ListedFile(string Prefix, DateTime Stamp, int Length, float Size, string Extra)
{
    public string Line => Prefix + Stamp.ToString(TelemetryListEntry.STAMP_FORMAT, CultureInfo.InvariantCulture) + ":"
        + Length.ToString(CultureInfo.InvariantCulture) + ":" + Size.ToString("0.##", CultureInfo.InvariantCulture) + Extra;
}

/// <summary>A list text made of files, with the line endings it uses.</summary>
public sealed record ListText(bool Autosave, ListedFile[] Files, string Text)
{
    public override string ToString() => "autosave " + Autosave + ": \"" + Text + "\"";
}

/// <summary>A plot file made of numbers, the columns asked for and the step.</summary>
public sealed record PlotFile(double[][] Rows, int Columns, int[] Selected, int Step, string Text)
{
    public override string ToString() => "columns " + string.Join(",", Selected) + ", step " + Step + ": \"" + Text + "\"";
}

/// <summary>Any plot text (a file after corruption) with the columns and step asked for.</summary>
public sealed record PlotText(string Text, int[] Selected, int Step, int MaxLines)
{
    public override string ToString() => "columns " + string.Join(",", Selected) + ", step " + Step + ", limit " + MaxLines + ": \"" + Text + "\"";
}

public static class TelemetryGen
{
    private static readonly Gen<string> Ending = Gen.Elements("\n", "\r\n", "\r");

    private static readonly Gen<ListedFile> Files =
        from prefix in Gens.StringOf("abcdefXYZ_-0123", 6).Where(p => p.Length == 6)
        from seconds in Gen.Choose(0, int.MaxValue)
        from length in Gen.Frequency((4, Gen.Choose(0, 100000)), (1, Gen.Choose(int.MinValue, int.MaxValue)))
        from size in Gen.Choose(0, 100000).Select(i => i / 100f)
        from extra in Gen.Elements("", ":x", ":1:2")
        select new ListedFile(prefix, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seconds), length, size, extra);

    private static string Join(IEnumerable<string> lines, string[] endings) =>
        string.Concat(lines.Select((l, i) => l + endings[i % endings.Length]));

    public static Arbitrary<ListText> Lists() =>
        (from autosave in Gen.Elements(true, false)
         from files in Gen.Choose(0, 30).SelectMany(n => Files.ArrayOf(n))
         from endings in Ending.ArrayOf(3)
         select new ListText(autosave, files, Join(files.Select(f => f.Line), endings))).ToArbitrary();

    public static Arbitrary<string> CorruptedLists() =>
        (from list in Lists().Generator
         from edits in Gens.Edits(Gen.OneOf(Gen.Elements(":", "\n", "\r", "_", "9", "\0", "::"), Gens.StringOf(Gens.AnyChar, 5)), 6)
         select Gens.Apply(list.Text, edits)).ToArbitrary();

    private static readonly Gen<double> Values = Gen.Frequency(
        (4, Gen.Choose(-100000, 100000).Select(i => i / 100.0)),
        (1, Gen.Choose(int.MinValue, int.MaxValue).Select(i => i * 1e-3)),
        (1, Gen.Elements(0.0, -0.0, 1e300, -1e300, double.Epsilon)));

    private static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static Gen<PlotFile> Plots =>
        from columns in Gen.Choose(1, 8)
        from rows in Gen.Choose(0, 60).SelectMany(n => Values.ArrayOf(columns).ArrayOf(n))
        from selected in Gen.Choose(0, columns + 1).ArrayOf(3).Select(a => a.Where(c => c > 0).ToArray())
        from step in Gen.Frequency((3, Gen.Constant(1)), (1, Gen.Choose(2, 7)))
        from endings in Ending.ArrayOf(2)
        from blanks in Gen.Elements(0, 0, 1)
        let header = string.Join(';', Enumerable.Range(0, columns).Select(c => "col " + c))
        let lines = rows.SelectMany((r, i) => (IEnumerable<string>)(blanks == 1 && i % 5 == 4 ? [string.Join(';', r.Select(Number)), "  "] : [string.Join(';', r.Select(Number))]))
        select new PlotFile(rows, columns, selected, step, Join(lines.Prepend(header), endings));

    public static Arbitrary<PlotFile> PlotFiles() => Plots.ToArbitrary();

    public static Arbitrary<PlotText> PlotTexts() =>
        (from file in Plots
         from edits in Gens.Edits(Gen.OneOf(Gen.Elements(";", "\n", "\r", ".", "e", "-", "NaN", "1e999", "∞", ""), Gens.StringOf(Gens.AnyChar, 4)), 6)
         from selected in Gen.Choose(-1, 10).ArrayOf(3)
         from maxLines in Gen.Frequency((3, Gen.Constant(60000)), (1, Gen.Choose(0, 80)))
         select new PlotText(Gens.Apply(file.Text, edits), selected, file.Step, maxLines)).ToArbitrary();
}

/// <summary>The telemetry list text and the plot files: read to what made them, and safe with anything else.</summary>
public sealed class TelemetryFuzz : IDisposable
{
    private readonly TelemetryFixture t = new();

    public void Dispose() => t.Dispose();

    private TelemetryManager M => t.Manager;

    private IReadOnlyList<TelemetryRow> Receive(bool autosave, string text)
    {
        // A refresh starts the list over, as before every first page.
        M.Refresh();
        t.Tcp.Clear();
        t.Log.Clear();
        M.GotTelemetryList(autosave, text);
        return M.telemetries;
    }

    [Fuzz(1000, Arbitrary = [typeof(TelemetryGen)])]
    public void A_list_gives_one_row_per_file_in_order_and_sends_nothing_back(ListText list)
    {
        var rows = Receive(list.Autosave, list.Text);
        Assert.Equal(list.Files.Select(f => f.Line.Split(':')[0] + ":" + f.Length.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r.tName));
        Assert.Equal(list.Files.Select(f => f.Stamp), rows.Select(r => r.date));
        Assert.Equal(list.Files.Select(f => f.Length), rows.Select(r => r.length));
        Assert.Equal(list.Files.Select(f => float.Parse(f.Size.ToString("0.##", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)), rows.Select(r => r.size));
        Assert.Equal(list.Autosave, M.onBtn.IsOn);
        Assert.Empty(t.Tcp.Sent);
        Assert.Empty(t.Log.Errors);
    }

    [Fuzz(2000, Arbitrary = [typeof(TelemetryGen)])]
    public void Any_list_text_gives_at_most_a_row_or_a_logged_fault_per_line(string text)
    {
        var rows = Receive(true, text);
        var lines = 0;
        foreach (var _ in TextLines.Enumerate(text)) lines++;
        var faults = t.Log.Errors.Count(e => e.StartsWith("TelemetryManager format error: ", StringComparison.Ordinal));
        Assert.True(rows.Count + faults <= lines, rows.Count + " rows and " + faults + " faults from " + lines + " lines");
        Assert.Equal(t.Log.Errors.Count, faults);
        Assert.All(rows, r => Assert.Contains(':', r.tName));
        Assert.All(rows, r => Assert.Equal(DateTimeKind.Utc, r.date.Kind));
        Assert.Empty(t.Tcp.Sent);
    }

    [Fuzz(2000, Arbitrary = [typeof(TelemetryGen)])]
    public void A_plot_file_gives_its_selected_columns_of_every_step_th_row(PlotFile p)
    {
        var result = TelemetryPlot.Prepare(p.Text, p.Selected, p.Step, 60000);

        var used = p.Rows.Where((_, i) => i % p.Step == 0).ToArray();
        var columns = p.Selected.Where(c => c < p.Columns).Distinct().Order().ToArray();
        if (columns.Length < p.Selected.Distinct().Count() && used.Length > 0)
        {
            // A column the rows do not have aborts at the first used row.
            Assert.Equal(PlotResult.Outcome.Aborted, result.Status);
            return;
        }
        Assert.Equal(PlotResult.Outcome.Plotted, result.Status);
        Assert.Equal(p.Selected.Distinct().Order(), result.Series.Select(s => s.Column));
        foreach (var s in result.Series)
        {
            Assert.Equal(s.Column < p.Columns ? "col " + s.Column : "", s.Title);
            Assert.Equal(used.Select(r => r[0]), s.Xs);
            Assert.Equal(used.Select(r => r[s.Column]), s.Ys);
        }
        var values = used.SelectMany(r => columns.Select(c => r[c])).ToArray();
        Assert.Equal(used.Length > 0 ? used[^1][0] : TelemetryPlot.INITIAL_X, result.XMax);
        Assert.Equal(Math.Min(TelemetryPlot.INITIAL_Y_MIN, values.DefaultIfEmpty(0).Min()), result.YMin);
        Assert.Equal(Math.Max(TelemetryPlot.INITIAL_Y_MAX, values.DefaultIfEmpty(0).Max()), result.YMax);
        Assert.Equal(used.Length, result.RowsUsed);
    }

    [Fuzz(3000, Arbitrary = [typeof(TelemetryGen)])]
    public void Any_plot_text_gives_whole_finite_series_bounded_by_its_lines(PlotText p)
    {
        PlotResult result = null!;
        var allocated = Gens.Allocated(() => result = TelemetryPlot.Prepare(p.Text, p.Selected, p.Step, p.MaxLines));

        var lines = 0;
        foreach (var _ in TextLines.Enumerate(p.Text)) lines++;
        if (result.Status == PlotResult.Outcome.TooManyRows)
        {
            Assert.Empty(result.Series);
            // Refused before any parsing: a count, an error text and nothing that grows with the file.
            Assert.True(allocated < 2048, allocated + " bytes to refuse " + p.Text.Length + " characters");
            return;
        }
        Assert.True(lines < 2 * Math.Max(p.MaxLines, 1), lines + " lines plotted under a limit of " + p.MaxLines);
        Assert.True(result.RowsUsed <= lines);
        Assert.Equal(p.Selected.Where(c => c >= 0).Distinct().Count(), result.Series.Count);
        foreach (var s in result.Series)
        {
            Assert.Equal(s.Xs.Length, s.Ys.Length);
            Assert.True(s.Count <= result.RowsUsed + 1);
            Assert.All(s.Xs.Concat(s.Ys), v => Assert.True(double.IsFinite(v)));
        }
        Assert.True(double.IsFinite(result.XMax) && double.IsFinite(result.YMin) && double.IsFinite(result.YMax));
        Assert.True(result.YMin <= TelemetryPlot.INITIAL_Y_MIN && result.YMax >= TelemetryPlot.INITIAL_Y_MAX);
        Assert.Equal(result.Status == PlotResult.Outcome.Aborted, result.Error.Length > 0);
        // Arrays for the rows and their columns, with room for doubling, and a few texts.
        var bound = 16L * (result.Series.Count + 1) * (lines + 4) * 2 + 4L * p.Text.Length + 8192;
        Assert.True(allocated <= bound, allocated + " bytes for " + lines + " lines (" + p.Text.Length + " characters)");
    }
}
