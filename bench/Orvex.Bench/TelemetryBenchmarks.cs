using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// Decoding plus cueing of game telemetry, one operation per datagram, over a lap of every format mixed. The
/// baseline reads the same fields the plain way (a reader over a stream per datagram), with the same cueing.
/// </summary>
[MemoryDiagnoser]
public class TelemetryBenchmarks
{
    private const int Batch = 1024;

    private byte[][] datagrams = [];
    private readonly TelemetryDecoder decoder = new();
    private readonly MotionCueing cueing = new() { Limits = new SeatLimits(15, 15, 15, 30) };

    [GlobalSetup]
    public void Setup()
    {
        var lap = new TelemetryLap();
        var buffer = new byte[2048];
        datagrams = Enumerable.Range(0, Batch).Select(i =>
        {
            var game = TelemetryGames.All[i % TelemetryGames.All.Length];
            var m = lap.At(i / 60.0);
            return buffer[..TelemetryEncoder.Write(game, in m, buffer)];
        }).ToArray();
        foreach (var d in datagrams)
        {
            if (decoder.Decode(d, out var a) != DecodeOutcome.Motion) throw new InvalidOperationException("a datagram does not decode");
            if (NaiveDecode(d) is not { } b || Math.Abs(a.Surge - b.Surge) > 1e-3f) throw new InvalidOperationException("the baseline disagrees");
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public float DecodeAndCue()
    {
        var sum = 0f;
        foreach (var d in datagrams)
        {
            if (decoder.Decode(d, out var m) == DecodeOutcome.Motion) sum += cueing.Step(in m).Pitch;
        }
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public float NaiveDecodeAndCue()
    {
        var sum = 0f;
        foreach (var d in datagrams)
        {
            if (NaiveDecode(d) is { } m) sum += cueing.Step(in m).Pitch;
        }
        return sum;
    }

    /// <summary>The obvious way: a reader over a stream, seek to each field (Forza's Sled part, F1's player car, OutSim).</summary>
    private static VehicleMotion? NaiveDecode(byte[] d)
    {
        using var reader = new BinaryReader(new MemoryStream(d));
        float At(int offset)
        {
            reader.BaseStream.Position = offset;
            return reader.ReadSingle();
        }
        var m = new VehicleMotion { Active = true };
        switch (d.Length)
        {
            case 232 or 311 or 324 or 331:
                reader.BaseStream.Position = 4;
                m.Time = reader.ReadUInt32() / 1000.0;
                (m.Sway, m.Heave, m.Surge) = (At(20), At(24), At(28));
                m.YawRate = At(48);
                (m.Yaw, m.Pitch, m.Roll) = (At(56), At(60), At(64));
                return m;
            case 64 or 68:
                reader.BaseStream.Position = 0;
                m.Time = reader.ReadUInt32() / 1000.0;
                var h = At(16);
                float ax = At(28), ay = At(32);
                m.Surge = -ax * MathF.Sin(h) + ay * MathF.Cos(h);
                m.Sway = ax * MathF.Cos(h) + ay * MathF.Sin(h);
                m.YawRate = -At(12);
                return m;
            case 1349:
                var car = 29 + d[27] * 60;
                m.Time = At(15);
                m.Sway = At(car + 36) * TelemetryLayout.G;
                m.Surge = At(car + 40) * TelemetryLayout.G;
                return m;
        }
        return null;
    }
}
