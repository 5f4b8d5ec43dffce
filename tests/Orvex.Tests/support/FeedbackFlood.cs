using System.Text;
using Orvex.Simulator;

namespace Orvex.Tests;

/// <summary>
/// Datagrams for the feedback port, built before anything is measured: the simulator's own feedback varied in every
/// field, and what a hostile or broken peer sends there.
/// </summary>
public static class FeedbackFlood
{
    /// <summary>Feedback as the emulator writes it, each datagram with other values.</summary>
    public static byte[][] Valid(DeviceType model, int count, int seed = 7)
    {
        var rng = new Random(seed);
        float A(int range) => rng.Next(-range, range) / 100f;
        Pose P() => new(A(18000), A(3000), A(3000));
        var result = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var debug = model == DeviceType.ORV1
                ? FeedbackDatagram.Orv1Debug([(byte)rng.Next(2), 1, (byte)rng.Next(2), 1], SimulatorRunState.Simulation, rng.Next(100))
                : FeedbackDatagram.Orv2Debug(rng.Next(40, 60), i % 4 == 0 ? null : "192.168.1." + rng.Next(2, 250), SimulatorRunState.Simulation);
            var text = FeedbackDatagram.Build(model, P(), P(), [A(99999), A(99999), A(99999)], [A(25500), A(25500), A(25500)],
                debug, 3 + rng.Next(100) / 100f);
            result[i] = Encoding.ASCII.GetBytes(text);
        }
        return result;
    }

    /// <summary>
    /// The hostile mix, in turn: feedback of NaN, the largest datagram, random bytes, feedback of numbers too large
    /// for a float, feedback cut short.
    /// </summary>
    public static byte[][] Hostile(int count, int seed = 17)
    {
        var rng = new Random(seed);
        var largest = new byte[65000];
        largest.AsSpan().Fill((byte)'[');
        "SY["u8.CopyTo(largest);
        largest[^1] = (byte)']';
        var nan = "SY[NaN]SP[NaN]SR[NaN]GY[NaN]GP[NaN]GR[NaN]S1[NaN,NaN,NaN]S2[NaN NaN NaN]S3[udpfq:NaN Calibstate NaN!]X1[NaN]"u8.ToArray();
        var huge = Encoding.ASCII.GetBytes("SY[1e39]SP[-1e39]SR[" + new string('9', 60) + "]GY[∞]GP[-∞]GR[1e-50]S1[1e39,1e39,1e39]S2[9 9 9 9]S3[udpfq:99999999999]X1[1e39]");
        var valid = Valid(DeviceType.ORV2, 16, seed);
        var result = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            result[i] = (i % 5) switch
            {
                0 => nan,
                1 => largest,
                2 => Random(rng),
                3 => huge,
                _ => valid[i % valid.Length][..rng.Next(1, valid[i % valid.Length].Length)],
            };
        }
        return result;
    }

    private static byte[] Random(Random rng)
    {
        var b = new byte[rng.Next(1, 1500)];
        rng.NextBytes(b);
        return b;
    }
}
