using System.Globalization;

namespace Orvex;

/// <summary>Hex strings as the protocol tables write them: "32 00 00 00 63".</summary>
public static class Hex
{
    public static string Of(ReadOnlySpan<byte> bytes)
    {
        var parts = new string[bytes.Length];
        for (var i = 0; i < bytes.Length; i++) parts[i] = bytes[i].ToString("X2", CultureInfo.InvariantCulture);
        return string.Join(' ', parts);
    }

    public static byte[] Bytes(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(h => byte.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
}
