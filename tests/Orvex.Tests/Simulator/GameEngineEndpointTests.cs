/*
 * Tests the TCP endpoint through which a game-engine client lists and launches plugins. Request
 * 0x01 is answered with a list of pictures, which ReadList unpacks and AssertPng checks down to
 * the pixel rows; request 0x02 carries a big-endian plugin index and launches that plugin. A
 * launch shows in LaunchedPlugin and in the answer to the app's heartbeat until the app kicks the
 * game. The launch itself is not answered in these tests, so they wait on the device's state or
 * its error log.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

public sealed class GameEngineEndpointTests
{
    /// <summary>
    /// Reads one whole answer: a leading byte, a four-byte body length, then the body with a
    /// picture count followed by length-prefixed pictures. Integers are big-endian.
    /// </summary>
    private static List<byte[]> ReadList(RawClient engine)
    {
        var head = engine.Read(5);
        var body = engine.Read(BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(1)));
        var count = BinaryPrimitives.ReadInt32BigEndian(body);
        var pictures = new List<byte[]>();
        var p = 4;
        for (var i = 0; i < count; i++)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(p));
            pictures.Add(body.AsSpan(p + 4, length).ToArray());
            p += 4 + length;
        }
        // The pictures must fill the body exactly, so a wrong count or length fails here even if
        // each picture could be cut out.
        Assert.Equal(body.Length, p);
        return pictures;
    }

    [Fact]
    public void The_list_holds_a_valid_png_picture_per_plugin()
    {
        using var sim = new SimHarness(DeviceType.ORV2, allEndpoints: true);
        using var engine = RawClient.Connect(sim.Device.GameEnginePort);
        engine.Send([0x01]);
        var pictures = ReadList(engine);
        Assert.Equal(4, pictures.Count);
        Assert.All(pictures, AssertPng);
        // Byte arrays compare by reference, so they are turned into hex text to find two equal
        // pictures.
        Assert.Equal(4, pictures.Select(Convert.ToHexString).Distinct().Count());
    }

    // Signature, chunks with correct check sums, IHDR of 170 × 69 true colour, IDAT that inflates to the rows.
    private static void AssertPng(byte[] png)
    {
        Assert.Equal("89504E470D0A1A0A", Convert.ToHexString(png, 0, 8));
        var p = 8;
        var chunks = new List<string>();
        var idat = new MemoryStream();
        while (p < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            var type = Encoding.ASCII.GetString(png, p + 4, 4);
            // The check sum covers the type and the data but not the length field, hence 4 +
            // length bytes from p + 4.
            Assert.Equal(Crc32(png.AsSpan(p + 4, 4 + length)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p + 8 + length)));
            if (type == "IHDR")
            {
                Assert.Equal(170, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p + 8)));
                Assert.Equal(69, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p + 12)));
                Assert.Equal((8, 2), (png[p + 16], png[p + 17]));
            }
            if (type == "IDAT") idat.Write(png, p + 8, length);
            chunks.Add(type);
            // Length, type and check sum take four bytes each around the data: an IHDR with 13
            // bytes of data moves p on by 25.
            p += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // Each row is one filter byte and 170 pixels of three bytes, 511 in all, so 69 rows make
        // 35259 bytes.
        Assert.Equal(69 * (1 + 170 * 3), raw.Length);
    }

    // Bit by bit, independent of the table the encoder uses.
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void A_launched_plugin_holds_the_simulator_under_the_game_engines_name_until_kicked()
    {
        using var sim = new SimHarness(DeviceType.ORV2, allEndpoints: true);
        using var app = sim.App();
        // The engine's connection is closed before the heartbeat, so the plugin must hold the
        // simulator without it.
        using (var engine = RawClient.Connect(sim.Device.GameEnginePort))
        {
            engine.Send([0x02, 0x00, 0x00, 0x00, 0x02]);
            Assert.True(sim.WaitFor(() => sim.Device.LaunchedPlugin == 2));
        }
        Assert.Equal("RESERVED;45;127.0.0.1;disabled;" + SimulatorDevice.GameEngineName + ";ZAVOVUDAD2", string.Join(';', SimHarness.Heartbeat(app)));

        app.Send(Commands.KICK_GAME);
        Assert.True(sim.WaitFor(() => sim.Device.LaunchedPlugin == null));
        Assert.Equal("AVAILABLE", SimHarness.Heartbeat(app)[0]);
    }

    [Fact]
    public void Junk_costs_its_read_a_bad_index_launches_nothing_and_a_cut_launch_is_put_together()
    {
        using var sim = new SimHarness(DeviceType.ORV1, allEndpoints: true);
        using var engine = RawClient.Connect(sim.Device.GameEnginePort);
        int Complaints() => sim.Log.Errors.Count(e => e.Contains("game engine endpoint", StringComparison.Ordinal));
        // Junk discards the rest of its read, so the list request behind 0xFF is lost too. Waiting
        // for the complaint keeps the next request out of that same read.
        engine.Send([0xFF, 0x01]);
        Assert.True(sim.WaitFor(() => Complaints() == 1));
        // The list has four plugins, so index 9 names none: it is logged and LaunchedPlugin stays
        // null.
        engine.Send([0x02, 0x00, 0x00, 0x00, 0x09]);
        Assert.True(sim.WaitFor(() => Complaints() == 2));
        Assert.Null(sim.Device.LaunchedPlugin);

        // The five bytes of a launch with index 1, sent in two pieces. The endpoint must keep the
        // first two until the rest arrives.
        engine.Send([0x02, 0x00]);
        engine.Send([0x00, 0x00, 0x01]);
        Assert.True(sim.WaitFor(() => sim.Device.LaunchedPlugin == 1));
        // A list request that is answered in full shows that the endpoint is still in step after
        // the junk and the cut launch.
        engine.Send([0x01]);
        Assert.Equal(4, ReadList(engine).Count);
    }
}
