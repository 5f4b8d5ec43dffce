using System.Buffers.Binary;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// Stands between a picture that came over the network and its binding: <see cref="Shown"/> follows the source,
/// but takes its bytes only when they are a PNG or JPEG whose header gives a size of at most
/// <see cref="MaxSide"/> pixels a side. A few megabytes of compressed picture can claim a size whose decoded
/// pixels would not fit in memory, and the decoder would try. Refused bytes are logged once and the tile shows
/// its stand-in. Game thread only; dispose to unhook.
/// </summary>
internal sealed class PictureGate : IDisposable
{
    public const int MaxSide = 4096;

    private readonly ImageView source;
    private byte[]? refused;

    public PictureGate(ImageView source)
    {
        this.source = source;
        Shown = new ImageView(source.Name);
        source.Changed += Copy;
        Copy();
    }

    /// <summary>The model to bind instead of the source.</summary>
    public ImageView Shown { get; }

    private void Copy()
    {
        Shown.Color = source.Color;
        Shown.Visible = source.Visible;
        Shown.Interactable = source.Interactable;
        Shown.FillAmount = source.FillAmount;
        Shown.Rotation = source.Rotation;
        Shown.Picture = source.Picture;
        var bytes = source.PictureBytes;
        if (bytes == null || Acceptable(bytes, out _))
        {
            Shown.PictureBytes = bytes;
            return;
        }
        Shown.PictureBytes = null;
        if (ReferenceEquals(bytes, refused)) return;
        refused = bytes;
        Acceptable(bytes, out var reason);
        Log.Error("Picture of " + bytes.Length + " bytes not shown: " + reason);
    }

    public static bool Acceptable(byte[] bytes, out string reason)
    {
        if (!TryReadSize(bytes, out var width, out var height))
        {
            reason = "it is no PNG or JPEG with a readable size";
            return false;
        }
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            reason = "it claims " + width + " × " + height + " pixels, more than " + MaxSide + " a side";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>The size a PNG (its IHDR) or a JPEG (its first frame header) declares, without decoding anything.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(b[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(b[20..]);
            return true;
        }
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        var p = 2;
        while (p + 4 <= b.Length)
        {
            if (b[p] != 0xFF)
            {
                p++;
                continue;
            }
            var marker = b[p + 1];
            if (marker is 0xFF)
            {
                p++;
                continue;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                p += 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(p + 2)..]);
            // Frame headers: SOF0 to SOF15 except DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (p + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b[(p + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(p + 7)..]);
                return true;
            }
            if (marker == 0xDA || length < 2) return false;
            p += 2 + length;
        }
        return false;
    }

    public void Dispose() => source.Changed -= Copy;
}
