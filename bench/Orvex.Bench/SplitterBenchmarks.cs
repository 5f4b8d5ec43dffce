using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// Cutting one read into messages: the span splitter beside a loop that walks an offset through the read (the fair
/// baseline: the same cuts and copies, no state kept between reads, no checks) and the list-copying splitter the
/// protocol describes, which removes each message from the front of a list and so costs the square of the read.
/// </summary>
[MemoryDiagnoser]
public class SplitterBenchmarks
{
    private sealed class Count : ITcpMessageHandler
    {
        public int N;
        public void HandleReceivedTCPCommand(byte[] message) => N += message.Length;
    }

    private readonly byte[] read = ProtocolStreams.MixedRead();
    private readonly Count sink = new();
    private readonly TcpMessageSplitter splitter = new();

    [GlobalSetup]
    public void Setup()
    {
        // All three must cut the read into the same messages, or the figures compare different work.
        int[] counts = [Splitter(), OffsetWalk(), NaiveList()];
        if (counts.Distinct().Count() != 1) throw new InvalidOperationException("the splitters disagree: " + string.Join(", ", counts));
    }

    [Benchmark]
    public int Splitter()
    {
        // Each run is a read of its own connection.
        splitter.Reset();
        return splitter.Split(read, DeviceType.ORV2, sink);
    }

    /// <summary>An offset walks the read; each message is copied out once, as the splitter hands it on.</summary>
    [Benchmark(Baseline = true)]
    public int OffsetWalk()
    {
        var at = 0;
        var n = 0;
        while (at < read.Length)
        {
            var id = read[at];
            var length = Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.ORV2);
            byte[] message;
            if (length == -1)
            {
                int total = read[at + 1];
                message = new byte[total - 1];
                message[0] = id;
                Array.Copy(read, at + 2, message, 1, total - 2);
                at += total;
            }
            else if (length > 0)
            {
                message = read.AsSpan(at, length).ToArray();
                at += length;
            }
            else
            {
                break;
            }
            sink.HandleReceivedTCPCommand(message);
            n++;
        }
        return n;
    }

    /// <summary>The straightforward reading: copy the read into a list, cut the front off message by message.</summary>
    [Benchmark]
    public int NaiveList()
    {
        var list = read.ToList();
        var n = 0;
        while (list.Count > 0)
        {
            var id = list[0];
            var length = Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.ORV2);
            byte[] message;
            if (length == -1)
            {
                int total = list[1];
                message = list.Take(total).Where((_, i) => i != 1).ToArray();
                list.RemoveRange(0, total);
            }
            else if (length > 0)
            {
                message = list.Take(length).ToArray();
                list.RemoveRange(0, length);
            }
            else
            {
                break;
            }
            sink.HandleReceivedTCPCommand(message);
            n++;
        }
        return n;
    }
}
