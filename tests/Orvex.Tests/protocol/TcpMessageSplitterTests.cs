using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orvex.Simulator;
using Orvex.Tests.fuzz;

namespace Orvex.Tests.protocol;

public sealed class TcpMessageSplitterTests
{
    private sealed class Collector : ITcpMessageHandler
    {
        public List<byte[]> Messages { get; } = [];

        public void HandleReceivedTCPCommand(byte[] message) => Messages.Add(message);
    }

    // read, model, delivered messages ("|" between them), the one error line or "", what waits for the next read
    public static TheoryData<string, DeviceType, string, string, string> Cases => new()
    {
        { "A1 A2", DeviceType.ORV1, "A1|A2", "", "" },
        { "34 07 41 42 43 44 45", DeviceType.ORV1, "34 41 42 43 44 45", "", "" },
        { "32 00 00 00 3C 99", DeviceType.ORV1, "32 00 00 00 3C", "UNRECOGNIZED TCP: 50", "" },
        { "F0 01 02 A1 A2", DeviceType.ORV1, "F0 01 02 A1 A2", "", "" },
        { "A1 F0 41", DeviceType.ORV1, "A1|F0 41", "", "" },
        { "50 47 61 A1", DeviceType.ORV2, "50 47 61 A1", "", "" },
        { "EA 00 00 00 3C", DeviceType.ORV2, "EA 00 00 00 3C", "", "" },
        { "61 01 28", DeviceType.ORV2, "61 01 28", "", "" },
        { "61 01 28", DeviceType.ORV1, "61 01", "UNRECOGNIZED TCP: 97", "" },
        { "61 01 A1", DeviceType.EMU, "61 01|A1", "", "" },
        { "34 02 A1", DeviceType.ORV1, "34|A1", "", "" },
        { "", DeviceType.ORV1, "", "", "" },
        // Cut short: the whole messages before are delivered, the start of the last one waits for its end.
        { "A1 32 00 00", DeviceType.ORV1, "A1", "", "32 00 00" },
        { "A1 34 09 41", DeviceType.ORV1, "A1", "", "34 09 41" },
        { "A1 34", DeviceType.ORV1, "A1", "", "34" },
        { "D7 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", DeviceType.ORV2, "", "", "D7 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
        // A length byte that cannot be right costs the rest of the read.
        { "A1 34 01 41 A2", DeviceType.ORV1, "A1", "BAD LENGTH TCP: 52 gives length 1", "" },
        { "34 00", DeviceType.ORV1, "", "BAD LENGTH TCP: 52 gives length 0", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Splits_one_read(string read, DeviceType model, string expected, string error, string pending)
    {
        using var log = Log.Capture();
        var sink = new Collector();
        var splitter = new TcpMessageSplitter();
        var count = splitter.Split(Hex.Bytes(read), model, sink);

        Assert.Equal(expected, string.Join("|", sink.Messages.Select(m => Hex.Of(m))));
        Assert.Equal(sink.Messages.Count, count);
        Assert.Equal(error == "" ? [] : new[] { error }, log.Errors);
        Assert.Equal(pending, Hex.Of(splitter.Pending.ToArray()));
    }

    // reads of one connection ("/" between them), model, delivered messages, error lines ("|" between them)
    public static TheoryData<string, DeviceType, string, string> Streams => new()
    {
        { "A1 32 00 / 00 00 3C A2", DeviceType.ORV1, "A1|32 00 00 00 3C|A2", "" },
        { "34 / 05 41 42 43", DeviceType.ORV1, "34 41 42 43", "" },
        { "34 05 41 / 42 / 43 A1", DeviceType.ORV1, "34 41 42 43|A1", "" },
        { "D7 00 00 00 00 00 00 00 / 00 00 00 00 00 00 00 00 00 00", DeviceType.ORV2, "D7 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", "" },
        // A bypass message behind the completed one still takes the rest of its read, and only that.
        { "32 00 / 00 00 3C F0 41 A1 / A2", DeviceType.ORV1, "32 00 00 00 3C|F0 41 A1|A2", "" },
        // A completed message that turns out wrong costs the rest of the read that completed it; the next read starts clean.
        { "A1 34 / 01 41 A2 / A3", DeviceType.ORV1, "A1|A3", "BAD LENGTH TCP: 52 gives length 1" },
        { "32 00 00 / 00 3C 99 A1 / A2", DeviceType.ORV1, "32 00 00 00 3C|A2", "UNRECOGNIZED TCP: 50" },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Completes_a_message_with_the_next_read(string reads, DeviceType model, string expected, string errors)
    {
        using var log = Log.Capture();
        var sink = new Collector();
        var splitter = new TcpMessageSplitter();
        foreach (var read in reads.Split('/')) splitter.Split(Hex.Bytes(read), model, sink);

        Assert.Equal(expected, string.Join("|", sink.Messages.Select(m => Hex.Of(m))));
        Assert.Equal(errors, string.Join("|", log.Errors));
        Assert.True(splitter.Pending.IsEmpty);
    }

    [Fact]
    public void A_reset_forgets_the_start_of_a_message()
    {
        var sink = new Collector();
        var splitter = new TcpMessageSplitter();
        splitter.Split(Hex.Bytes("34 09 41"), DeviceType.ORV1, sink);
        splitter.Reset();
        splitter.Split(Hex.Bytes("A1 34 03 42"), DeviceType.ORV1, sink);
        Assert.Equal("A1|34 42", string.Join("|", sink.Messages.Select(m => Hex.Of(m))));
    }

    [Fact]
    public void A_flood_of_bad_reads_writes_one_line_per_kind_and_window_with_the_count_on_the_next()
    {
        using var log = Log.Capture();
        var clock = new ManualTimeProvider();
        var sink = new Collector();
        var splitter = new TcpMessageSplitter(clock);
        for (var i = 0; i < 1000; i++)
        {
            splitter.Split(Hex.Bytes("99 01"), DeviceType.ORV1, sink);
            splitter.Split(Hex.Bytes("A1 34 01"), DeviceType.ORV1, sink);
        }
        Assert.Equal(["UNRECOGNIZED TCP: 153", "BAD LENGTH TCP: 52 gives length 1"], log.Errors);
        // The whole messages before the bad bytes are still delivered, every time.
        Assert.Equal(1000, sink.Messages.Count);

        clock.Advance(TimeSpan.FromSeconds(5));
        splitter.Split(Hex.Bytes("9A"), DeviceType.ORV1, sink);
        Assert.Equal("UNRECOGNIZED TCP: 154 (999 similar dropped before)", log.Errors[^1]);
        Assert.Equal(3, log.Errors.Count);
    }

    [Fact]
    public void A_failing_handler_costs_only_its_own_message()
    {
        using var log = Log.Capture();
        var seen = new List<byte>();
        var handler = new ThrowingOn(0xA2, seen);
        new TcpMessageSplitter().Split(Hex.Bytes("A1 A2 A3"), DeviceType.ORV1, handler);
        Assert.Equal([0xA1, 0xA2, 0xA3], seen);
        Assert.Single(log.Errors);
    }

    private sealed class ThrowingOn(byte bad, List<byte> seen) : ITcpMessageHandler
    {
        public void HandleReceivedTCPCommand(byte[] message)
        {
            seen.Add(message[0]);
            if (message[0] == bad) throw new InvalidOperationException("boom");
        }
    }

    public sealed record TcpRead(byte[] Bytes, DeviceType Model)
    {
        public override string ToString() => Model + ": " + Hex.Of(Bytes);
    }

    public static class Reads
    {
        private static readonly byte[] KnownIds =
        [
            0x32, 0x34, 0x40, 0x50, 0x60, 0x61, 0x62, 0x63, 0x64, 0x70, 0x80, 0xA1, 0xA2, 0xA3, 0xA5, 0xD2, 0xD4, 0xD5,
            0xD7, 0xD8, 0xD9, 0xE1, 0xE2, 0xE4, 0xE5, 0xE7, 0xE9, 0xEA, 0xEB, 0xF0, 0xF3, 0xF4, 0xF8, 0xFA, 0xFF,
        ];

        public static Arbitrary<TcpRead> TcpReads()
        {
            var anyByte = Gen.Choose(0, 255).Select(i => (byte)i);
            // Mostly identifiers the table knows, followed by a few bytes, so that reads go deep before they fail.
            var piece = Gen.Frequency((4, Gen.Elements(KnownIds)), (1, anyByte))
                .SelectMany(id => Gen.Choose(0, 60).SelectMany(n => anyByte.ArrayOf(n)).Select(tail => (byte[])[id, .. tail]));
            var read = piece.ListOf().Select(parts => parts.SelectMany(p => p).Take(4096).ToArray());
            var model = Gen.Elements(DeviceType.ORV1, DeviceType.ORV2, DeviceType.EMU);
            return read.SelectMany(bytes => model.Select(m => new TcpRead(bytes, m))).ToArbitrary();
        }
    }

    [Fuzz(3000, Arbitrary = [typeof(Reads)])]
    public bool Never_throws_and_delivered_messages_tile_the_start_of_the_read(TcpRead read)
    {
        using var log = Log.Capture();
        var sink = new Collector();
        var splitter = new TcpMessageSplitter();
        splitter.Split(read.Bytes, read.Model, sink);

        var offset = 0;
        foreach (var m in sink.Messages)
        {
            var id = m[0];
            if (TcpMessageSplitter.IsBypass(id))
            {
                if (!read.Bytes.AsSpan(offset).SequenceEqual(m)) return false;
                offset = read.Bytes.Length;
                continue;
            }
            var length = Commands.COMMAND_LENGTH_FOR_ID(id, read.Model);
            if (length > 0)
            {
                if (m.Length != length || !read.Bytes.AsSpan(offset, length).SequenceEqual(m)) return false;
                offset += length;
            }
            else if (length == -1)
            {
                // The length byte counts itself and the identifier; the message comes without it.
                if (read.Bytes[offset] != id || read.Bytes[offset + 1] != m.Length + 1) return false;
                if (!read.Bytes.AsSpan(offset + 2, m.Length - 1).SequenceEqual(m.AsSpan(1))) return false;
                offset += m.Length + 1;
            }
            else
            {
                return false;
            }
        }
        // Whatever was neither delivered nor kept as the start of the next message was reported with exactly one
        // line; a read that was delivered whole, or up to a kept start, reports nothing.
        var pending = splitter.Pending;
        if (pending.Length > TcpMessageSplitter.MAX_PENDING) return false;
        if (offset + pending.Length == read.Bytes.Length && read.Bytes.AsSpan(offset).SequenceEqual(pending)) return log.Errors.Count == 0;
        return pending.IsEmpty && log.Errors.Count == 1;
    }

    /// <summary>Whole messages of one model back to back, as a simulator writes them, and where TCP cuts them into reads.</summary>
    public sealed record CutStream(byte[] Bytes, DeviceType Model, int[] Cuts)
    {
        public override string ToString() => Model + ": " + Hex.Of(Bytes) + " cut at " + string.Join(",", Cuts);
    }

    public static class Streamed
    {
        public static Arbitrary<CutStream> CutStreams()
        {
            var anyByte = Gen.Choose(0, 255).Select(i => (byte)i);
            var model = Gen.Elements(DeviceType.ORV1, DeviceType.ORV2, DeviceType.EMU);
            return model.SelectMany(m =>
            {
                // Every identifier of the table that has a length, written as the device frames it.
                var ids = Enumerable.Range(0, 256).Select(i => (byte)i)
                    .Where(id => !TcpMessageSplitter.IsBypass(id) && Commands.COMMAND_LENGTH_FOR_ID(id, m) is -1 or > 0).ToArray();
                var message = Gen.Elements(ids).SelectMany(id =>
                {
                    var length = Commands.COMMAND_LENGTH_FOR_ID(id, m);
                    return length > 0
                        ? anyByte.ArrayOf(length - 1).Select(body => (byte[])[id, .. body])
                        : Gen.Choose(0, 253).SelectMany(n => anyByte.ArrayOf(n)).Select(body => (byte[])[id, (byte)(body.Length + 2), .. body]);
                });
                var stream = message.ListOf().Select(ms => ms.SelectMany(x => x).ToArray());
                return stream.SelectMany(bytes =>
                    Gen.Choose(0, bytes.Length).ListOf().Select(cuts => new CutStream(bytes, m, cuts.Distinct().Order().ToArray())));
            }).ToArbitrary();
        }
    }

    [Fuzz(1000, Arbitrary = [typeof(Streamed)])]
    public bool Where_the_reads_are_cut_makes_no_difference(CutStream stream)
    {
        using var log = Log.Capture();
        var whole = new Collector();
        new TcpMessageSplitter().Split(stream.Bytes, stream.Model, whole);

        var cut = new Collector();
        var splitter = new TcpMessageSplitter();
        var from = 0;
        foreach (var at in stream.Cuts.Append(stream.Bytes.Length))
        {
            splitter.Split(stream.Bytes.AsSpan(from, at - from), stream.Model, cut);
            from = at;
        }
        return log.Errors.Count == 0 && splitter.Pending.IsEmpty
            && whole.Messages.Select(m => Hex.Of(m)).SequenceEqual(cut.Messages.Select(m => Hex.Of(m)));
    }
}
