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
        var list = new MessageReader(buffer);
        var n = list.Int32();
        if (list.Failed)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} bytes, the count needs 5", buffer.Length);
            return false;
        }
        // Each entry needs at least its four length bytes.
        if (n < 0 || n > maxPlugins || n > list.Remaining / 4)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} plug-ins in {1} bytes (at most {2})", n, buffer.Length, maxPlugins);
            return false;
        }
        // A copy of the reader walks the entries to check them; the list itself reads them once they fit.
        var check = list;
        for (var i = 0; i < n; i++)
        {
            var length = check.Int32();
            if (check.Failed)
            {
                error = string.Format(CultureInfo.InvariantCulture, "plug-in {0} has no length: the list ends at {1}", i, buffer.Length);
                return false;
            }
            if (length < 0 || length > check.Remaining)
            {
                error = string.Format(CultureInfo.InvariantCulture, "plug-in {0} claims {1} bytes, {2} arrived", i, length, check.Remaining);
                return false;
            }
            check.Skip(length);
        }

        pictures = new byte[n][];
        for (var i = 0; i < n; i++) pictures[i] = list.Bytes(list.Int32()).ToArray();
        return true;
    }
}
