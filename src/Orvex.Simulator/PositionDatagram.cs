using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvex.Simulator;

/// <summary>A position the app or a game asked for, with the optional vibration and fan groups of the demo.</summary>
internal readonly record struct PositionRequest(Pose Pose, int? VibrationAmplitude, int? VibrationFrequency, int? Fan);

/// <summary>
/// Reads the position datagrams the simulator accepts on its UDP port: "Y[yaw]P[pitch]R[roll]" with the angles
/// in any of the forms senders use (fixed three-digit unsigned angles, signed angles with three decimals, plain
/// numbers, whole turns), optionally followed by "V[a,a,a,hz]" and "F[fan,fan]". Angles come back in the signed
/// form. Anything else is a named failure, never an exception.
/// </summary>
internal static partial class PositionDatagram
{
    /// <summary>Longer texts are not positions; they are refused before any splitting.</summary>
    public const int MaxLength = 256;

    public static bool TryParse(string text, out PositionRequest request, out string failure)
    {
        request = default;
        if (text.Length > MaxLength) return Fail("position datagram of " + text.Length + " characters", out failure);
        if (!text.StartsWith("Y[", StringComparison.Ordinal) || !text.EndsWith(']'))
            return Fail("not a position datagram", out failure);
        var pieces = text.Split('[', ']');
        // Tag-value pairs and the empty rest after the last bracket.
        if (pieces.Length < 7 || pieces.Length % 2 == 0 || pieces[^1].Length != 0)
            return Fail("position datagram with " + pieces.Length + " pieces", out failure);
        if (pieces[2].Trim() != "P" || pieces[4].Trim() != "R") return Fail("position tags are not Y, P, R", out failure);
        if (!Angle(pieces[1], out var yaw) || !Angle(pieces[3], out var pitch) || !Angle(pieces[5], out var roll))
            return Fail("position angle is not a number", out failure);

        int? amplitude = null, frequency = null, fan = null;
        for (var i = 6; i + 1 < pieces.Length; i += 2)
        {
            var values = pieces[i + 1].Split(',');
            switch (pieces[i].Trim())
            {
                case "V" when values.Length == 4 && Ints(values, out var v):
                    amplitude = v[0];
                    frequency = v[3];
                    break;
                case "F" when values.Length == 2 && Ints(values, out var f):
                    fan = f[0];
                    break;
                default:
                    return Fail("unknown group " + pieces[i].Trim() + " in a position datagram", out failure);
            }
        }

        request = new PositionRequest(new Pose(yaw, pitch, roll), amplitude, frequency, fan);
        failure = "";
        return true;
    }

    /// <summary>
    /// The self test's form: exactly "Y[a]P[b]R[c]" with whole numbers written plainly ("50", "-0", never "050" or
    /// "50.0"), which no stream of the demo or a game uses.
    /// </summary>
    public static bool IsTestForm(string text) => TestForm().IsMatch(text);

    [GeneratedRegex(@"^Y\[-?(0|[1-9][0-9]{0,2})\]P\[-?(0|[1-9][0-9]{0,2})\]R\[-?(0|[1-9][0-9]{0,2})\]\z", RegexOptions.CultureInvariant)]
    private static partial Regex TestForm();

    private static bool Angle(string s, out float angle)
    {
        angle = 0;
        if (s.Length > 24 || !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            return false;
        angle = Pose.Signed(d);
        return true;
    }

    private static bool Ints(string[] values, out int[] result)
    {
        result = new int[values.Length];
        for (var i = 0; i < values.Length; i++)
            if (!int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i])) return false;
        return true;
    }

    private static bool Fail(string why, out string failure)
    {
        failure = why;
        return false;
    }
}
