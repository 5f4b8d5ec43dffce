using System.Buffers.Binary;

namespace Orvex.Tests.gameengine;

public sealed class PluginListTests
{
    /// <summary>A list message as the game engine sends it: type, L, N, then length and bytes of each picture.</summary>
    internal static byte[] Wire(params byte[][] pictures)
    {
        var body = 4 + pictures.Sum(p => 4 + p.Length);
        var m = new byte[5 + body];
        m[0] = 1;
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(1), body);
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(5), pictures.Length);
        var p = 9;
        foreach (var pic in pictures)
        {
            BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(p), pic.Length);
            pic.CopyTo(m, p + 4);
            p += 4 + pic.Length;
        }
        return m;
    }

    private static byte[] Header(int length) => [1, .. BigEndian(length)];

    private static byte[] BigEndian(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        return b;
    }

    [Fact]
    public void A_list_in_three_reads_of_512_512_and_100_bytes_is_handed_over_once_after_the_third()
    {
        var wire = Wire(new byte[500], new byte[400], new byte[203]);
        Assert.Equal(1124, wire.Length);
        Assert.Equal(1119, BinaryPrimitives.ReadInt32BigEndian(wire.AsSpan(1)));
        var framer = new PluginListFramer();
        Assert.Empty(framer.Feed(wire.AsSpan(0, 512), out _));
        Assert.Empty(framer.Feed(wire.AsSpan(512, 512), out _));
        var done = framer.Feed(wire.AsSpan(1024, 100), out var error);
        Assert.Null(error);
        var (message, wireBytes) = Assert.Single(done);
        Assert.Equal(1124, wireBytes);
        Assert.Equal(1120, message.Length);
        Assert.Equal([1, 0, 0, 0, 3], message[..5]);
        Assert.Equal(0, framer.Held);
    }

    [Fact]
    public void A_header_cut_short_is_waited_for()
    {
        var wire = Wire([7, 8, 9]);
        var framer = new PluginListFramer();
        foreach (var b in wire[..^1]) Assert.Empty(framer.Feed([b], out _));
        var (message, _) = Assert.Single(framer.Feed(wire[^1..], out _));
        Assert.True(PluginList.TryParse(message, out var pictures, out _));
        Assert.Equal([7, 8, 9], Assert.Single(pictures));
    }

    [Fact]
    public void Bytes_after_the_end_of_a_list_start_the_next_one()
    {
        var first = Wire([1]);
        var second = Wire([2, 2], [3]);
        var framer = new PluginListFramer();
        var done = framer.Feed([.. first, .. second[..7]], out _);
        Assert.Single(done);
        done = framer.Feed(second.AsSpan(7), out _);
        var (message, _) = Assert.Single(done);
        Assert.True(PluginList.TryParse(message, out var pictures, out _));
        Assert.Equal(2, pictures.Length);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(3)]
    [InlineData(PluginListFramer.MAX_MESSAGE_BYTES)]
    [InlineData(int.MaxValue)]
    public void A_length_that_is_negative_too_short_or_beyond_the_cap_is_refused(int length)
    {
        var framer = new PluginListFramer();
        var done = framer.Feed(Header(length), out var error);
        Assert.Empty(done);
        Assert.NotNull(error);
        Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
    }

    [Fact]
    public void A_claim_of_nearly_the_cap_with_a_few_bytes_sent_allocates_for_the_bytes_only()
    {
        var framer = new PluginListFramer();
        framer.Feed(Header(PluginListFramer.MAX_MESSAGE_BYTES - 5), out _);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++) framer.Feed(new byte[512], out _);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.Equal(5 + 2048, framer.Held);
    }

    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "negative count", [1, .. BigEndian(-1)] },
        { "count over the cap", [1, .. BigEndian(PluginList.MAX_PLUGINS + 1), .. new byte[4 * (PluginList.MAX_PLUGINS + 1)]] },
        { "count larger than arrived", [1, .. BigEndian(3), .. BigEndian(0), .. BigEndian(0)] },
        { "negative picture length", [1, .. BigEndian(1), .. BigEndian(-5), 1, 2, 3] },
        { "picture longer than arrived", [1, .. BigEndian(2), .. BigEndian(1), 9, .. BigEndian(10), 1, 2, 3] },
        { "huge picture length", [1, .. BigEndian(1), .. BigEndian(int.MaxValue), 1] },
        { "no count", [1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_list_whose_counts_do_not_fit_what_arrived_is_rejected_without_allocating_for_them(string kind, byte[] buffer)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(PluginList.TryParse(buffer, out var pictures, out var error), kind);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024, kind);
        Assert.Empty(pictures);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void An_empty_list_and_empty_pictures_are_well_formed()
    {
        Assert.True(PluginList.TryParse(Wire()[..1].Concat(Wire()[5..]).ToArray(), out var none, out _));
        Assert.Empty(none);
        var wire = Wire([], [5]);
        Assert.True(PluginList.TryParse([wire[0], .. wire[5..]], out var two, out _));
        Assert.Equal([[], [5]], two);
    }
}
