using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// Reading and preparing the largest telemetry file the row limit lets through (a header and 59,997 data rows,
/// 59,998 line feeds) for the chart: the downloaded bytes decoded to text, then the series built. The panel's own
/// preparation (<see cref="TelemetryPlot.Prepare"/>, span-walking, only the used rows' chosen columns parsed)
/// beside the naive baseline that splits the text into lines and fields and parses every field of every row into
/// lists. Both the telemetry file's pitch view (every 100th row, two columns) and a temperature log of the same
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
        var naive = NaiveSplitAndParse();
        if (prepared.Status != PlotResult.Outcome.Plotted) throw new InvalidOperationException("the file is not plotted: " + prepared.Error);
        if (prepared.Series.Count != naive.Count || !prepared.Series.Zip(naive).All(p => p.First.Ys.SequenceEqual(p.Second.Ys)))
            throw new InvalidOperationException("the preparation and the baseline disagree");
    }

    [Benchmark]
    public PlotResult Prepare() =>
        TelemetryPlot.Prepare(Encoding.UTF8.GetString(download), columns, step, 60000);

    [Benchmark(Baseline = true)]
    public List<(List<double> Xs, List<double> Ys)> NaiveSplitAndParse()
    {
        var text = Encoding.UTF8.GetString(download);
        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
        if (lines.Length >= 60000) throw new InvalidOperationException("too many rows");
        var series = columns.Select(_ => (Xs: new List<double>(), Ys: new List<double>())).ToList();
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
}
