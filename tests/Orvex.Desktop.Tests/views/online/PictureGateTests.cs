using System.Buffers.Binary;
using Orvex.Desktop.Views.Online;

namespace Orvex.Desktop.Tests.views.online;

public sealed class PictureGateTests
{
    /// <summary>A PNG whose header claims another size (its checksum no longer fits, which no one reads here).</summary>
    public static byte[] Claiming(byte[] png, int width, int height)
    {
        var copy = png.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    /// <summary>The start of a JPEG: SOI, the segments given, then a frame header of that size.</summary>
    private static byte[] Jpeg(byte frame, int width, int height, params byte[][] segments)
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        foreach (var s in segments) bytes.AddRange(s);
        bytes.AddRange([0xFF, frame, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03]);
        bytes.AddRange(new byte[12]);
        return bytes.ToArray();
    }

    private static readonly byte[] App0 = [0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0];
    private static readonly byte[] Dht = [0xFF, 0xC4, 0x00, 0x05, 0x00, 0x01, 0x02];

    public static TheoryData<string, byte[], int, int> Readable() => new()
    {
        { "png", SamplePictures.Png(320, 180, Rgba.Red, Rgba.Black), 320, 180 },
        { "baseline jpeg", Jpeg(0xC0, 640, 360, App0), 640, 360 },
        { "progressive jpeg behind a Huffman table", Jpeg(0xC2, 1280, 720, App0, Dht), 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void The_declared_size_is_read_from_the_header(string kind, byte[] bytes, int width, int height)
    {
        Assert.True(PictureGate.TryReadSize(bytes, out var w, out var h), kind);
        Assert.Equal((width, height), (w, h));
        Assert.True(PictureGate.Acceptable(bytes, out _));
    }

    public static TheoryData<string, byte[]> Unreadable() => new()
    {
        { "nothing", [] },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "cut png", SamplePictures.Png(8, 8, Rgba.Red, Rgba.Black)[..20] },
        { "jpeg without a frame", [0xFF, 0xD8, .. App0, 0xFF, 0xDA, 0x00, 0x08, 1, 2, 3, 4, 5, 6] },
        { "jpeg with a zero length", [0xFF, 0xD8, 0xFF, 0xE1, 0x00, 0x00, 0xFF, 0xC0] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Bytes_without_a_readable_size_are_refused(string kind, byte[] bytes)
    {
        Assert.False(PictureGate.Acceptable(bytes, out var reason), kind);
        Assert.Contains("no PNG or JPEG", reason);
    }

    [Theory]
    [InlineData(4096, 4096, true)]
    [InlineData(4097, 10, false)]
    [InlineData(10, 60000, false)]
    [InlineData(0, 10, false)]
    [InlineData(-5, 10, false)]
    public void At_most_4096_pixels_a_side_are_decoded(int width, int height, bool accepted) =>
        Assert.Equal(accepted, PictureGate.Acceptable(Claiming(SamplePictures.Png(2, 2, Rgba.Red, Rgba.Black), width, height), out _));

    [Fact]
    public void The_shown_model_follows_the_source_and_a_refused_picture_is_reported_once()
    {
        using var log = Log.Capture();
        var source = new ImageView("tile") { Color = Rgba.Red };
        using var gate = new PictureGate(source);
        var good = SamplePictures.Png(4, 4, Rgba.Red, Rgba.Black);
        source.PictureBytes = good;
        Assert.Same(good, gate.Shown.PictureBytes);
        Assert.Equal(Rgba.Red, gate.Shown.Color);

        var bomb = Claiming(good, 50000, 50000);
        source.PictureBytes = bomb;
        source.Color = Rgba.White;
        Assert.Null(gate.Shown.PictureBytes);
        Assert.Equal(Rgba.White, gate.Shown.Color);
        Assert.Single(log.Errors);
    }
}
