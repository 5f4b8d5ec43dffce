using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// Reading and preparing the largest telemetry file the row limit lets through (a header and 59,997 data rows,
/// 59,998 line feeds) for the chart: the downloaded bytes decoded to text, then the series built. The panel's own
/// preparation (<see cref="TelemetryPlot.Prepare"/>, span-walking, only the used rows' chosen columns parsed)
/// beside a fair baseline that splits the text into lines and, for the rows it uses only, splits the fields and
/// parses the chosen columns, and beside the naive reading that parses every field of every row into lists. Both the telemetry file's pitch view (every 100th row, two columns) and a temperature log of the same
/// length plotted whole (four columns, every row) are measured. One operation is one file.
/// </summary>
[MemoryDiagnoser]
public class TelemetryPreparationBenchmarks
{
    public const int DataRows = 59997;

    public enum PlotFile
    {
        TelemetryPitchEvery100th,
        TemperaturesEveryRow,
    }

    private byte[] download = [];
    private int[] columns = [];
    private int step;

    [Params(PlotFile.TelemetryPitchEvery100th, PlotFile.TemperaturesEveryRow)]
    public PlotFile File { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var telemetry = File == PlotFile.TelemetryPitchEvery100th;
        var csv = telemetry ? SampleTelemetry.TelemetryCsv(DataRows) : SampleTelemetry.TemperatureCsv(DataRows);
        download = Encoding.UTF8.GetBytes(csv);
        columns = (telemetry ? TelemetryManager.pitchIndexes : TelemetryManager.tempIndexes).ToArray();
        step = telemetry ? TelemetryManager.GAME_DATA_STEP : 1;

        // Both must accept the file and give the same points, or the figures compare different work.
        var prepared = Prepare();
        if (prepared.Status != PlotResult.Outcome.Plotted) throw new InvalidOperationException("the file is not plotted: " + prepared.Error);
        foreach (var baseline in new[] { SkipRowsThenSplit(), NaiveSplitAndParse() })
            if (prepared.Series.Count != baseline.Count || !prepared.Series.Zip(baseline).All(p => p.First.Ys.SequenceEqual(p.Second.Ys)))
                throw new InvalidOperationException("the preparation and a baseline disagree");
    }

    [Benchmark]
    public PlotResult Prepare() =>
        TelemetryPlot.Prepare(Encoding.UTF8.GetString(download), columns, step, 60000);

    /// <summary>Lines split as the naive reading does, but a row that is not plotted is skipped before its fields are.</summary>
    [Benchmark(Baseline = true)]
    public List<(List<double> Xs, List<double> Ys)> SkipRowsThenSplit()
    {
        var (lines, series) = SplitLines();
        var row = 0;
        foreach (var line in lines.Skip(1))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (row++ % step != 0) continue;
            var fields = line.Split(';');
            var x = double.Parse(fields[0], CultureInfo.InvariantCulture);
            for (var k = 0; k < columns.Length; k++)
            {
                series[k].Xs.Add(x);
                series[k].Ys.Add(double.Parse(fields[columns[k]], CultureInfo.InvariantCulture));
            }
        }
        return series;
    }

    [Benchmark]
    public List<(List<double> Xs, List<double> Ys)> NaiveSplitAndParse()
    {
        var (lines, series) = SplitLines();
        var row = 0;
        foreach (var line in lines.Skip(1))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            var fields = line.Split(';').Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            if (row++ % step != 0) continue;
            for (var k = 0; k < columns.Length; k++)
            {
                series[k].Xs.Add(fields[0]);
                series[k].Ys.Add(fields[columns[k]]);
            }
        }
        return series;
    }

    private (string[] Lines, List<(List<double> Xs, List<double> Ys)> Series) SplitLines()
    {
        var text = Encoding.UTF8.GetString(download);
        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
        if (lines.Length >= 60000) throw new InvalidOperationException("too many rows");
        return (lines, columns.Select(_ => (Xs: new List<double>(), Ys: new List<double>())).ToList());
    }
}
