using System.Net;
using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// The live commanded-vs-actual plot, per frame. <see cref="Sample"/> is what the plot does every frame: read
/// the parser's two angle vectors under its lock and add one sample to the ring. <see cref="ReadForDrawing"/> is
/// what a view does each frame with the no-copy accessors: walk all seven arrays of a full 20 s window as
/// spans (here finding the value range, as an auto-scaling chart must). The baseline copies the window into
/// fresh chronological arrays, the way a chart fed with new arrays every frame would be.
/// </summary>
[MemoryDiagnoser]
public class LivePlotBenchmarks
{
    private Host host = null!;
    private UDPParser parser = null!;
    private AngleHistory history = null!;
    private double time;

    /// <summary>Samples in the window: 20 s at 30 and at 120 frames per second.</summary>
    [Params(600, 2400)]
    public int Samples { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new Host();
        var simulator = new IPEndPoint(IPAddress.Parse("192.168.1.30"), 50010);
        var device = new ZavOvudad(simulator.Address, 50020, 50010, "bench", "Bench", DeviceStatus.Available) { DeviceType = DeviceType.ORV2 };
        parser = host.CreateObject("Session").AddComponent(new UDPParser { session = new FixedFeedbackSession(device) });
        parser.DidRecieveUDPMessage("SY[10.5]SP[-3]SR[2]GY[11]GP[-2.5]GR[1.5]S1[1,2,3]S2[4,5,6]S3[udpfq:50]", simulator);
        history = new AngleHistory(CommandedVsActual.CAPACITY, CommandedVsActual.WINDOW_SECONDS);
        var step = CommandedVsActual.WINDOW_SECONDS / Samples;
        for (var i = 0; i < Samples; i++)
        {
            time += step;
            history.Add(time, parser.eulerAnglesVector_sim, parser.eulerAnglesVector_game);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool Sample()
    {
        time += CommandedVsActual.WINDOW_SECONDS / Samples;
        return history.Add(time, parser.eulerAnglesVector_sim, parser.eulerAnglesVector_game);
    }

    [Benchmark]
    public double ReadForDrawing()
    {
        var min = double.PositiveInfinity;
        var max = double.NegativeInfinity;
        history.TimeSegments(out var olderTimes, out var newerTimes);
        var span = olderTimes.Length + newerTimes.Length;
        for (var s = 0; s < AngleHistory.SERIES; s++)
        {
            history.Segments((AngleSeries)s, out var older, out var newer);
            foreach (var v in older) { if (v < min) min = v; if (v > max) max = v; }
            foreach (var v in newer) { if (v < min) min = v; if (v > max) max = v; }
        }
        return max - min + span;
    }

    [Benchmark(Baseline = true)]
    public double CopyForDrawing()
    {
        history.TimeSegments(out var olderTimes, out var newerTimes);
        double[] times = [.. olderTimes, .. newerTimes];
        var min = double.PositiveInfinity;
        var max = double.NegativeInfinity;
        for (var s = 0; s < AngleHistory.SERIES; s++)
        {
            history.Segments((AngleSeries)s, out var older, out var newer);
            double[] copy = [.. older, .. newer];
            foreach (var v in copy) { if (v < min) min = v; if (v > max) max = v; }
        }
        return max - min + times.Length;
    }
}
