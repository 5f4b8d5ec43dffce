using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.fuzz;

namespace Orvex.Tests.bridge;

/// <summary>Any datagram at all: the decoder answers without throwing, and what it lets through the cueing keeps inside the limits.</summary>
public sealed class TelemetryFuzz
{
    public static class Datagrams
    {
        private static readonly int[] Sizes = [0, 1, 6, 7, 28, 29, 63, 64, 65, 67, 68, 69, 231, 232, 233, 311, 324, 331, 1348, 1349, 1350];

        public static Arbitrary<byte[]> Bytes()
        {
            var anyByte = Gen.Choose(0, 255).Select(i => (byte)i);
            var size = Gen.Frequency((3, Gen.Elements(Sizes)), (1, Gen.Choose(0, 1500)));
            // Half of them start like an F1 packet of a year we read, so the deep paths are reached.
            var header = Gen.Elements<byte[]>([], [0xE7, 0x07, 23], [0xE8, 0x07, 24], [0xE8, 0x07, 24, 0, 0, 0, 0]);
            return size.SelectMany(n => anyByte.ArrayOf(n)).SelectMany(body => header.Select(h =>
            {
                var d = (byte[])body.Clone();
                h.AsSpan(0, Math.Min(h.Length, d.Length)).CopyTo(d);
                return d;
            })).ToArbitrary();
        }
    }

    private static readonly SeatLimits Limits = new(12, 8, 10, 20);

    [Fuzz(3000, Arbitrary = [typeof(Datagrams)])]
    public bool No_datagram_throws_and_no_pose_leaves_the_limits(byte[] datagram)
    {
        var decoder = new TelemetryDecoder();
        var cueing = new MotionCueing { Limits = Limits };
        var outcome = decoder.Decode(datagram, out var m);
        if (outcome != DecodeOutcome.Motion) return decoder.Decoded == 0;
        var pose = cueing.Step(in m);
        // A second, later sample makes the filters take a step.
        m.Time += 0.02;
        pose = cueing.Step(in m);
        return Inside(pose);
    }

    public static class Streams
    {
        public static Arbitrary<VehicleMotion[]> Motions()
        {
            var f = Gen.Frequency(
                (8, Gen.Choose(-4000, 4000).Select(i => i / 100f)),
                (1, Gen.Elements(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f)));
            var dt = Gen.Frequency((8, Gen.Choose(1, 50).Select(i => i / 1000.0)), (1, Gen.Elements(-1.0, 0.0, 5.0, double.NaN)));
            var sample = f.Four().SelectMany(a => f.Four().SelectMany(b => dt.SelectMany(step => Gen.Frequency((9, Gen.Constant(true)), (1, Gen.Constant(false)))
                .Select(active => (a, b, step, active)))));
            return sample.ListOf().Select(list =>
            {
                var t = 0.0;
                return list.Take(400).Select(s =>
                {
                    t += double.IsFinite(s.step) ? s.step : 0;
                    return new VehicleMotion
                    {
                        Game = TelemetryGame.ForzaSled, Active = s.active, Time = double.IsFinite(s.step) ? t : s.step,
                        Surge = s.a.Item1, Sway = s.a.Item2, Heave = s.a.Item3, YawRate = s.a.Item4,
                        Pitch = s.b.Item1, Roll = s.b.Item2, Yaw = s.b.Item3, Speed = s.b.Item4,
                    };
                }).ToArray();
            }).ToArbitrary();
        }
    }

    [Fuzz(500, Arbitrary = [typeof(Streams)])]
    public bool Cueing_never_leaves_the_simulators_limits(VehicleMotion[] stream)
    {
        var cueing = new MotionCueing { Limits = Limits, Settings = new CueSettings { Intensity = 2, PitchGain = 2, RollGain = 2, YawGain = 2 } };
        foreach (var m in stream)
        {
            if (!Inside(cueing.Step(in m))) return false;
            if (m.Speed > 30 && !Inside(cueing.Idle(0.05))) return false;
        }
        return true;
    }

    private static bool Inside(SeatPose p) =>
        float.IsFinite(p.Pitch) && float.IsFinite(p.Roll) && float.IsFinite(p.Yaw)
        && p.Pitch <= Limits.PitchForward && p.Pitch >= -Limits.PitchBack
        && Math.Abs(p.Roll) <= Limits.Roll && Math.Abs(p.Yaw) <= Limits.Yaw;
}
