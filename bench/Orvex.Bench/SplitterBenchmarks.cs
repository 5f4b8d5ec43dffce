using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>Cutting one read into messages: the span splitter beside the list-copying splitter the protocol describes.</summary>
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

    [Benchmark]
    public int Splitter()
    {
        // Each run is a read of its own connection.
        splitter.Reset();
        return splitter.Split(read, DeviceType.ORV2, sink);
    }

    /// <summary>The straightforward reading: copy the read into a list, cut the front off message by message.</summary>
    [Benchmark(Baseline = true)]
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
