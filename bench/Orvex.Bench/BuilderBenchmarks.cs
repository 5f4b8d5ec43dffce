using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>Building outgoing messages: exact-size writers beside the growing byte list with the identifier prepended.</summary>
[MemoryDiagnoser]
public class BuilderBenchmarks
{
    [Benchmark]
    public int Builders()
    {
        var n = Commands.CHECK_IN_APP(28067).Length;
        n += Commands.SET_TILT_LIMITS(20, 15, 12).Length;
        n += Commands.PARKING_SETTING(0, 10, -1, 1.5f, true, DeviceType.ORV2).Length;
        n += Commands.SET_PID_PARAMS(3, "Race", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10).Length;
        n += Commands.BUTTON_FEATURES(ButtonFeatureMode.SET, true, 1, 2, 500, 1.5f).Length;
        return n;
    }

    [Benchmark(Baseline = true)]
    public int NaiveLists()
    {
        var n = Naive(CommandIds.CHECK_IN_APP, l => l.AddRange(Commands.IntToByteArray(28067))).Length;
        n += Naive(CommandIds.SET_TILT_LIMITS, l =>
        {
            l.AddRange(Commands.IntToByteArray(20));
            l.AddRange(Commands.IntToByteArray(15));
            l.AddRange(Commands.IntToByteArray(12));
        }).Length;
        n += Naive(CommandIds.PARKING_SETTING, l =>
        {
            foreach (var f in new[] { 0f, 10f, -1f, 1.5f }) l.AddRange(Commands.FloatToByteArray(f));
            l.AddRange(Commands.BoolToByteArray(true));
        }).Length;
        n += Naive(CommandIds.SET_PID_PARAMS, l =>
        {
            l.Add(3);
            var name = System.Text.Encoding.ASCII.GetBytes("Race").ToList();
            while (name.Count < 15) name.Add(0);
            l.AddRange(name);
            for (var i = 1; i <= 9; i++) l.AddRange(Commands.FloatToByteArray(i));
            l.AddRange(Commands.IntToByteArray(10));
        }).Length;
        n += Naive(CommandIds.BUTTON_FEATURES, l =>
        {
            l.AddRange([1, 1, 1, 2]);
            l.AddRange(Commands.IntToByteArray(500));
            l.AddRange(Commands.FloatToByteArray(1.5f));
        }).Length;
        return n;
    }

    private static byte[] Naive(byte id, Action<List<byte>> fill)
    {
        var list = new List<byte>();
        fill(list);
        return Commands.AddByteToArray(list.ToArray(), id);
    }
}
