using System.Globalization;

namespace Orvex;

/// <summary>
/// One line of the simulator's telemetry list, "NAME:LENGTH:SIZE[:…]", where NAME is a six-character prefix and
/// a time stamp "yyyyMMdd_HHmmss" in universal time, LENGTH whole seconds and SIZE megabytes.
/// </summary>
public sealed record TelemetryListEntry(string Identifier, DateTime Date, float Size, int Length)
{
    public const int PREFIX_LENGTH = 6;
    public const string STAMP_FORMAT = "yyyyMMdd_HHmmss";

    /// <summary>Characters of a simulator's file name shown in a log line.</summary>
    private const int NAME_IN_LOG = 60;

    /// <summary>What reading a line gave.</summary>
    public enum Outcome
    {
        /// <summary>Fewer than three fields: not a list line, silently passed over.</summary>
        Skipped,
        Read,

        /// <summary>The file name holds no valid time stamp; the reason is in the error text.</summary>
        FormatError,
    }

    public static Outcome TryRead(string line, out TelemetryListEntry? entry, out string error)
    {
        entry = null;
        error = "";
        var fields = line.Split(':');
        if (fields.Length < 3) return Outcome.Skipped;

        var file = fields[0];
        var length = int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
        var size = float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) ? s : 0f;
        var identifier = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", file, fields[1]);

        if (file.Length < PREFIX_LENGTH)
        {
            error = "the file name \"" + LogText.Of(file, NAME_IN_LOG) + "\" is shorter than its " + PREFIX_LENGTH + "-character prefix";
            return Outcome.FormatError;
        }
        var stamp = file[PREFIX_LENGTH..];
        if (!DateTime.TryParseExact(stamp, STAMP_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date))
        {
            error = "\"" + LogText.Of(stamp, NAME_IN_LOG) + "\" is not a time stamp of the form " + STAMP_FORMAT;
            return Outcome.FormatError;
        }
        entry = new TelemetryListEntry(identifier, date, size, length);
        return Outcome.Read;
    }
}
