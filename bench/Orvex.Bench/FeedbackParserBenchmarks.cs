using System.Net;
using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// The position-feedback parser against the naive baseline, for both models. One operation is one datagram
/// (each invocation parses a batch of varied datagrams), so the mean is the time per datagram and the allocated
/// column the bytes per datagram.
/// </summary>
[MemoryDiagnoser]
public class FeedbackParserBenchmarks
{
    private const int Batch = 1024;

    private string[] datagrams = [];
    private Host host = null!;
    private UDPParser parser = null!;
    private readonly NaiveFeedbackParser naive = new();
    private readonly IPEndPoint simulator = new(IPAddress.Parse("192.168.1.30"), 50010);

    [Params(DeviceType.ORV1, DeviceType.ORV2)]
    public DeviceType Model { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        datagrams = FeedbackDatagrams.Make(Model, Batch);
        host = new Host();
        var device = new ZavOvudad(simulator.Address, 50020, 50010, "bench", "Bench", DeviceStatus.Available) { DeviceType = Model };
        parser = host.CreateObject("Session").AddComponent(new UDPParser { session = new FixedFeedbackSession(device) });
        // Both must read every datagram without a failure, or the figures compare different work.
        using var log = Log.Capture();
        foreach (var d in datagrams)
        {
            parser.DidRecieveUDPMessage(d, simulator);
            naive.Parse(d, Model);
        }
        if (log.Errors.Count > 0) throw new InvalidOperationException("the datagrams do not parse: " + log.Errors[0]);
        if (parser.UdpFreq != naive.UdpFreq || parser.motorSpeeds[2] != naive.motorSpeeds[2] || parser.eulerAnglesVector_sim != naive.sim)
            throw new InvalidOperationException("the parser and the baseline disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Parser()
    {
        foreach (var d in datagrams) parser.DidRecieveUDPMessage(d, simulator);
        return parser.UdpFreq;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int NaiveSplitAndRegex()
    {
        foreach (var d in datagrams) naive.Parse(d, Model);
        return naive.UdpFreq;
    }
}
