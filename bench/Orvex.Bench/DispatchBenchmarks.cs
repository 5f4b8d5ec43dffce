using System.Text;
using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// The session's dispatch over a recorded mixed stream (split and handled as in the app), beside a naive decoder
/// of the same messages that copies with LINQ and reverses bytes for every number.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private readonly byte[] read = ProtocolStreams.MixedRead();
    private Host host = null!;
    private ConfigManager session = null!;

    [GlobalSetup]
    public void SetUp()
    {
        (host, var scene, _) = BenchSession.Connected(DeviceType.ORV2);
        session = scene.Session;
    }

    [GlobalCleanup]
    public void CleanUp() => host.Dispose();

    [Benchmark]
    public ConfigState Dispatch()
    {
        host.MakeCurrent();
        session.DidRecieveTCPMessage(read);
        return session.State;
    }

    [Benchmark(Baseline = true)]
    public int NaiveDecode()
    {
        var n = 0;
        var list = read.ToList();
        while (list.Count > 0)
        {
            var id = list[0];
            var length = Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.ORV2);
            int take = length == -1 ? list[1] : length;
            if (take <= 0) break;
            var m = list.Take(take).ToList();
            list.RemoveRange(0, take);
            if (length == -1) m.RemoveAt(1);
            switch (id)
            {
                case CommandIds.CHECK_IN_ANS_APP or CommandIds.SYSTEM_INFO:
                    n += Encoding.ASCII.GetString(m.Skip(1).ToArray()).Split(';').Length;
                    break;
                case CommandIds.SET_POWER or CommandIds.SET_YAW_LIMIT:
                    n += BitConverter.ToInt32(m.Skip(1).Take(4).Reverse().ToArray(), 0);
                    break;
                case CommandIds.SET_TILT_LIMITS:
                    for (var i = 0; i < 3; i++) n += BitConverter.ToInt32(m.Skip(1 + 4 * i).Take(4).Reverse().ToArray(), 0);
                    break;
                case CommandIds.SET_YAW_RETURN_LIMIT:
                    n += (int)BitConverter.ToSingle(m.Skip(1).Take(4).Reverse().ToArray(), 0);
                    break;
                default:
                    n += m.Count;
                    break;
            }
        }
        return n;
    }
}
