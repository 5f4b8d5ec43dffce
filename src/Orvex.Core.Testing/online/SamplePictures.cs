using System.Buffers.Binary;
using Orvex.Simulator;

namespace Orvex;

/// <summary>
/// Small PNG pictures made in code for sample content (news tiles, plug-in tiles): a diagonal gradient between
/// two colours with a light band, so tiles are told apart on screenshots without shipping picture files.
/// </summary>
public static class SamplePictures
{
    /// <summary>An RGB PNG of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static byte[] Png(int width, int height, Rgba from, Rgba to)
    {
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        var bandHalf = Math.Max(1, height / 12);
        return TinyPng.Encode(width, height, (x, y) =>
        {
            var c = from.Lerp(to, (x / (float)width + y / (float)height) / 2f);
            var band = Math.Abs(y - height / 2) < bandHalf;
            return band
                ? ((byte)Math.Min(255, c.R8 + 60), (byte)Math.Min(255, c.G8 + 60), (byte)Math.Min(255, c.B8 + 60))
                : (c.R8, c.G8, c.B8);
        });
    }

    /// <summary>Width and height from a PNG header; null for anything else.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G') return null;
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }
}
