using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Orvex;

/// <summary>
/// Small PNG pictures made in code for sample content (news tiles, plug-in tiles): a diagonal gradient between
/// two colours with a light band, so tiles are told apart on screenshots without shipping picture files.
/// </summary>
public static class SamplePictures
{
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>An RGB PNG of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static byte[] Png(int width, int height, Rgba from, Rgba to)
    {
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        var raw = new byte[(width * 3 + 1) * height];
        var p = 0;
        for (var y = 0; y < height; y++)
        {
            raw[p++] = 0; // filter: none
            for (var x = 0; x < width; x++)
            {
                var t = (x / (float)width + y / (float)height) / 2f;
                var c = from.Lerp(to, t);
                var band = Math.Abs(y - height / 2) < Math.Max(1, height / 12);
                raw[p++] = band ? (byte)Math.Min(255, c.R8 + 60) : c.R8;
                raw[p++] = band ? (byte)Math.Min(255, c.G8 + 60) : c.G8;
                raw[p++] = band ? (byte)Math.Min(255, c.B8 + 60) : c.B8;
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 2; // truecolour
        Chunk(png, "IHDR", ihdr);
        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", compressed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Width and height from a PNG header; null for anything else.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G') return null;
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        png.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
