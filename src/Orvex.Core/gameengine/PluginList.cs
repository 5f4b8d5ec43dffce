using System.Buffers.Binary;
using System.Globalization;

namespace Orvex;

/// <summary>
/// The plug-in list as the receive loop hands it over: type byte, int32 N at offset 1, then N entries of an int32
/// length and that many picture bytes. Every count and length is checked against what arrived before anything is
/// allocated for it.
/// </summary>
public static class PluginList
{
    public const int MAX_PLUGINS = 1024;

    /// <summary>The pictures of a well-formed list, in plug-in order; false with the reason for anything else.</summary>
    public static bool TryParse(byte[] buffer, out byte[][] pictures, out string error, int maxPlugins = MAX_PLUGINS)
    {
        pictures = [];
        error = "";
        if (buffer.Length < 5)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} bytes, the count needs 5", buffer.Length);
            return false;
        }
        var n = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(1));
        // Each entry needs at least its four length bytes.
        if (n < 0 || n > maxPlugins || n > (buffer.Length - 5) / 4)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} plug-ins in {1} bytes (at most {2})", n, buffer.Length, maxPlugins);
            return false;
        }
        var p = 5;
        for (var i = 0; i < n; i++)
        {
            if (buffer.Length - p < 4)
            {
                error = string.Format(CultureInfo.InvariantCulture, "plug-in {0} has no length: the list ends at {1}", i, buffer.Length);
                return false;
            }
            var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(p));
            if (length < 0 || length > buffer.Length - p - 4)
            {
                error = string.Format(CultureInfo.InvariantCulture, "plug-in {0} claims {1} bytes, {2} arrived", i, length, buffer.Length - p - 4);
                return false;
            }
            p += 4 + length;
        }

        pictures = new byte[n][];
        p = 5;
        for (var i = 0; i < n; i++)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(p));
            pictures[i] = buffer.SubArray(p + 4, length);
            p += 4 + length;
        }
        return true;
    }
}
