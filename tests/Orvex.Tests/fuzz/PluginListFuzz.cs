using System.Buffers.Binary;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.gameengine;

namespace Orvex.Tests.fuzz;

/// <summary>Plug-in lists sent one after the other, and where the reads cut the stream.</summary>
public sealed record PluginStream(byte[][][] Lists, byte[] Wire, int[] Cuts)
{
    public override string ToString() => Lists.Length + " lists, reads of " + string.Join(",", Cuts) + ": " + Hex.Of(Wire.AsSpan(0, Math.Min(Wire.Length, 200)));
}

/// <summary>Any bytes from the game engine, the reads they come in, and the framer's cap.</summary>
public sealed record HostileStream(byte[] Wire, int[] Cuts, int Cap)
{
    public override string ToString() => "cap " + Cap + ", reads of " + string.Join(",", Cuts) + ": " + Hex.Of(Wire.AsSpan(0, Math.Min(Wire.Length, 200)));
}

public static class PluginGen
{
    private static readonly Gen<byte[][]> Lists = Gen.Choose(0, 6).SelectMany(n => Gens.Bytes(300).ArrayOf(n));

    private static Gen<int[]> Cuts(int length) => Gen.Choose(1, 700).ArrayOf(Math.Max(1, length / 50 + 1));

    public static Arbitrary<PluginStream> Streams() =>
        (from lists in Gen.Choose(1, 4).SelectMany(n => Lists.ArrayOf(n))
         let wire = lists.SelectMany(l => PluginListTests.Wire(l)).ToArray()
         from cuts in Cuts(wire.Length)
         select new PluginStream(lists, wire, cuts)).ToArbitrary();

    private static byte[] Header(byte type, int length)
    {
        var h = new byte[5];
        h[0] = type;
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(1), length);
        return h;
    }

    public static Arbitrary<HostileStream> Hostile() =>
        (from lists in Lists.ArrayOf(2)
         let wire = lists.SelectMany(l => PluginListTests.Wire(l)).ToArray()
         from edits in Gens.Edits(Gen.Elements("\0", "\u00FF", "\u007F\u00FF\u00FF\u00FF", "\0\0\0\u0004"), 4)
         from claim in Gen.Frequency((3, Gen.Choose(int.MinValue, int.MaxValue)), (1, Gen.Choose(0, 16)))
         from lead in Gen.Elements(0, 0, 1)
         let bytes = lead == 1 ? [.. Header(1, claim), .. Gens.Apply(wire, edits)] : Gens.Apply(wire, edits)
         from cuts in Cuts(bytes.Length)
         from cap in Gen.Elements(PluginListFramer.MAX_MESSAGE_BYTES, 4096, 600, 9)
         select new HostileStream(bytes, cuts, cap)).ToArbitrary();

    public static Arbitrary<byte[]> Buffers() =>
        Gen.OneOf(
            Gens.Bytes(64),
            from pictures in Lists
            from edits in Gens.Edits(Gen.Elements("\0", "\u00FF", "\u007F\u00FF\u00FF\u00FF", "\u0080\0\0\0"), 3)
            select Gens.Apply(PluginListTests.Wire(pictures)[4..], edits)).ToArbitrary();

    /// <summary>The stream cut into reads of the given sizes, the last sizes repeating.</summary>
    public static IEnumerable<byte[]> Reads(byte[] wire, int[] cuts)
    {
        var at = 0;
        for (var i = 0; at < wire.Length; i++)
        {
            var n = Math.Min(cuts[Math.Min(i, cuts.Length - 1)], wire.Length - at);
            yield return wire[at..(at + n)];
            at += n;
        }
    }
}

/// <summary>The game engine's plug-in list framing and the list inside.</summary>
public sealed class PluginListFuzz
{
    [Fuzz(2000, Arbitrary = [typeof(PluginGen)])]
    public void Lists_cut_into_any_reads_come_out_whole_in_order(PluginStream s)
    {
        var framer = new PluginListFramer();
        var done = new List<(byte[] Message, int WireBytes)>();
        foreach (var read in PluginGen.Reads(s.Wire, s.Cuts))
        {
            done.AddRange(framer.Feed(read, out var error));
            Assert.Null(error);
        }
        Assert.Equal(0, framer.Held);
        Assert.Equal(s.Lists.Select(l => PluginListTests.Wire(l).Length), done.Select(d => d.WireBytes));
        for (var i = 0; i < s.Lists.Length; i++)
        {
            Assert.True(PluginList.TryParse(done[i].Message, out var pictures, out var why), why);
            Assert.Equal(s.Lists[i], pictures);
        }
    }

    [Fuzz(3000, Arbitrary = [typeof(PluginGen)])]
    public void Any_stream_is_framed_within_what_arrived_and_a_refusal_drops_what_was_held(HostileStream s)
    {
        var framer = new PluginListFramer(s.Cap);
        long fed = 0, framed = 0;
        foreach (var read in PluginGen.Reads(s.Wire, s.Cuts))
        {
            List<(byte[] Message, int WireBytes)> done = null!;
            string? error = null;
            var allocated = Gens.Allocated(() => done = framer.Feed(read, out error));
            fed += read.Length;
            framed += done.Sum(d => d.WireBytes);
            Assert.All(done, d =>
            {
                Assert.Equal(d.WireBytes - 4, d.Message.Length);
                Assert.InRange(d.WireBytes, 9, s.Cap);
            });
            Assert.True(framed + framer.Held <= fed);
            // The held buffer grows with what arrived, never with what a header claims.
            Assert.True(allocated <= 4L * (framer.Held + read.Length) + 2L * done.Sum(d => d.WireBytes) + 4096,
                allocated + " bytes allocated for a read of " + read.Length + " with " + framer.Held + " held");
            if (error == null) continue;
            Assert.Equal(0, framer.Held);
            return;
        }
    }

    [Fuzz(5000, Arbitrary = [typeof(PluginGen)])]
    public void Any_list_buffer_gives_pictures_that_fit_in_it_or_a_reason(byte[] buffer)
    {
        var ok = PluginList.TryParse(buffer, out var pictures, out var why);
        if (!ok)
        {
            Assert.Empty(pictures);
            Assert.NotEqual("", why);
            return;
        }
        Assert.InRange(pictures.Length, 0, PluginList.MAX_PLUGINS);
        // Bytes after the last entry are not read.
        Assert.True(5 + pictures.Sum(p => 4L + p.Length) <= buffer.Length);
    }
}
