using System.Globalization;
using System.Text;

namespace Orvex;

/// <summary>One fault of a ride text, with its line number (from 1).</summary>
public readonly record struct RideError(int Line, string Message)
{
    public override string ToString() => "line " + Line + ": " + Message;
}

/// <summary>The outcome of reading a ride text: the clip, or every fault found.</summary>
public sealed class RideParseResult
{
    internal RideParseResult(RideClip? clip, IReadOnlyList<RideError> errors)
    {
        Clip = clip;
        Errors = errors;
    }

    public RideClip? Clip { get; }
    public IReadOnlyList<RideError> Errors { get; }
    public bool Success => Clip != null;
}

/// <summary>
/// The text form of a recorded ride. Line by line, "#" starts a comment, blank lines are skipped:
/// <code>
/// orvex-ride 1                      first line: the format and its version
/// name Hill country                 optional, once, before the keyframes
/// # time  yaw    pitch  roll  amp  hz
/// 0.00    0.0    0.0    0.0   0    0
/// 0.10    0.4   -1.2    0.8   12   30
/// </code>
/// A keyframe is six numbers separated by blanks or tabs, "." as the decimal point: time in seconds (rising,
/// from 0), yaw, pitch and roll in degrees (-180 to 180), vibration amplitude and frequency (0 to 255). The ride
/// ends at its last keyframe. Files come with the application, but the reader trusts them no more than
/// network input: sizes are capped and every fault is reported with its line.
/// </summary>
public static class RideFormat
{
    public const string HEADER = "orvex-ride";
    public const int VERSION = 1;
    public const int MAX_CHARS = 1 << 20;
    public const int MAX_KEYFRAMES = 100_000;

    /// <summary>More faults than this are not listed one by one.</summary>
    public const int MAX_ERRORS = 20;

    public static RideParseResult Parse(string text, string fallbackName = "ride")
    {
        var errors = new List<RideError>();
        if (text.Length > MAX_CHARS)
        {
            errors.Add(new RideError(1, "the ride is " + text.Length + " characters long, at most " + MAX_CHARS + " are read"));
            return new RideParseResult(null, errors);
        }
        var keys = new List<RideKeyframe>();
        string? name = null;
        var headerSeen = false;
        var lineNumber = 0;
        var lastContentLine = 1;
        Span<double> v = stackalloc double[6];
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = raw;
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.IsEmpty) continue;
            lastContentLine = lineNumber;
            if (errors.Count >= MAX_ERRORS)
            {
                errors.Add(new RideError(lineNumber, "further faults not listed"));
                break;
            }

            if (!headerSeen)
            {
                headerSeen = true;
                if (!TryHeader(line, out var why)) errors.Add(new RideError(lineNumber, why));
                continue;
            }
            if (line.StartsWith("name", StringComparison.Ordinal) && (line.Length == 4 || char.IsWhiteSpace(line[4])))
            {
                if (name != null) errors.Add(new RideError(lineNumber, "a second name"));
                else if (keys.Count > 0) errors.Add(new RideError(lineNumber, "the name comes after keyframes"));
                var n = line[4..].Trim();
                if (n.IsEmpty) errors.Add(new RideError(lineNumber, "an empty name"));
                else name = n.ToString();
                continue;
            }

            var fault = ReadKeyframe(line, v);
            if (fault != null)
            {
                errors.Add(new RideError(lineNumber, fault));
                continue;
            }
            if (keys.Count > 0 && !(v[0] > keys[^1].Time))
            {
                errors.Add(new RideError(lineNumber, "time " + Num(v[0]) + " does not come after " + Num(keys[^1].Time)));
                continue;
            }
            if (keys.Count >= MAX_KEYFRAMES)
            {
                errors.Add(new RideError(lineNumber, "more than " + MAX_KEYFRAMES + " keyframes"));
                break;
            }
            keys.Add(new RideKeyframe(v[0], (float)v[1], (float)v[2], (float)v[3], (float)v[4], (float)v[5]));
        }
        if (!headerSeen) errors.Add(new RideError(1, "the ride is empty: \"" + HEADER + " " + VERSION + "\" expected"));
        else if (keys.Count == 0 && errors.Count == 0) errors.Add(new RideError(lastContentLine, "the ride has no keyframes"));
        return errors.Count > 0
            ? new RideParseResult(null, errors)
            : new RideParseResult(new RideClip(name ?? fallbackName, keys), errors);
    }

    /// <summary>The text form of <paramref name="clip"/>; <see cref="Parse"/> reads it back.</summary>
    public static string Write(RideClip clip, string? comment = null)
    {
        var sb = new StringBuilder();
        sb.Append(HEADER).Append(' ').Append(VERSION).Append('\n');
        if (comment != null)
            foreach (var line in comment.Split('\n')) sb.Append("# ").Append(line).Append('\n');
        sb.Append("name ").Append(clip.Name).Append('\n');
        sb.Append("# time    yaw      pitch    roll     amp  hz\n");
        foreach (var k in clip.Keyframes)
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{k.Time,-7:0.00} {k.Yaw,8:0.00} {k.Pitch,8:0.00} {k.Roll,8:0.00} {k.Amplitude,4:0} {k.Frequency,3:0}"));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static bool TryHeader(ReadOnlySpan<char> line, out string why)
    {
        why = "";
        var space = line.IndexOfAny(' ', '\t');
        var word = space < 0 ? line : line[..space];
        if (!word.SequenceEqual(HEADER))
        {
            why = "\"" + HEADER + " " + VERSION + "\" expected first, found \"" + Excerpt(line) + "\"";
            return false;
        }
        var version = space < 0 ? ReadOnlySpan<char>.Empty : line[(space + 1)..].Trim();
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n != VERSION)
        {
            why = "ride format version \"" + Excerpt(version) + "\" is not " + VERSION;
            return false;
        }
        return true;
    }

    private static string? ReadKeyframe(ReadOnlySpan<char> line, Span<double> v)
    {
        var count = 0;
        var pos = 0;
        while (true)
        {
            while (pos < line.Length && (line[pos] == ' ' || line[pos] == '\t')) pos++;
            if (pos >= line.Length) break;
            var start = pos;
            while (pos < line.Length && line[pos] != ' ' && line[pos] != '\t') pos++;
            var field = line[start..pos];
            if (count >= 6) return "more than six fields (time, yaw, pitch, roll, amplitude, frequency)";
            if (!double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                return FieldName(count) + " \"" + Excerpt(field) + "\" is not a number";
            v[count++] = d;
        }
        if (count < 6) return count + " fields, six expected (time, yaw, pitch, roll, amplitude, frequency)";
        if (v[0] < 0) return "time " + Num(v[0]) + " is before the start";
        for (var i = 1; i <= 3; i++)
            if (v[i] < -180 || v[i] > 180) return FieldName(i) + " " + Num(v[i]) + " is outside -180..180";
        for (var i = 4; i <= 5; i++)
            if (v[i] < 0 || v[i] > 255) return FieldName(i) + " " + Num(v[i]) + " is outside 0..255";
        return null;
    }

    private static string FieldName(int i) => i switch
    {
        0 => "time",
        1 => "yaw",
        2 => "pitch",
        3 => "roll",
        4 => "amplitude",
        _ => "frequency",
    };

    private static string Num(double d) => d.ToString(CultureInfo.InvariantCulture);

    private static string Excerpt(ReadOnlySpan<char> s) => s.Length <= 24 ? s.ToString() : s[..24].ToString() + "…";
}
