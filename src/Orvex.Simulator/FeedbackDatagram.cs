using System.Globalization;
using System.Text;

namespace Orvex.Simulator;

/// <summary>
/// The feedback datagram: tag-value pairs starting with "SY". Values by position: the seat's yaw, pitch, roll,
/// the requested yaw, pitch, roll, the motor speed field, the PWM field, a debug text and, on the first model,
/// the battery voltage. The first model writes speeds as "12_rpm  -3_rpm  0_rpm" (two blanks apart) and PWMs
/// blank-separated, with "Calibstate dddd" in the debug text; the second model (and the emulator tag, which the
/// app does not parse) writes comma-separated numbers and "udpfq:N" with "GamePeer:a.b.c.d" when a game peer is known.
/// </summary>
internal static class FeedbackDatagram
{
    public static string Build(DeviceType model, Pose actual, Pose requested, ReadOnlySpan<float> speeds, ReadOnlySpan<float> pwms,
        string debug, float batteryVolts)
    {
        var sb = new StringBuilder(160);
        Pair(sb, "SY", Commands.FormatRotation(actual.Yaw));
        Pair(sb, "SP", Commands.FormatRotation(actual.Pitch));
        Pair(sb, "SR", Commands.FormatRotation(actual.Roll));
        Pair(sb, "GY", Commands.FormatRotation(requested.Yaw));
        Pair(sb, "GP", Commands.FormatRotation(requested.Pitch));
        Pair(sb, "GR", Commands.FormatRotation(requested.Roll));
        if (model == DeviceType.ORV1)
        {
            Pair(sb, "S1", N(speeds[0]) + "_rpm  " + N(speeds[1]) + "_rpm  " + N(speeds[2]) + "_rpm");
            Pair(sb, "S2", N(pwms[0]) + " " + N(pwms[1]) + " " + N(pwms[2]));
            Pair(sb, "S3", debug);
            Pair(sb, "X1", batteryVolts.ToString("0.00", CultureInfo.InvariantCulture));
        }
        else
        {
            Pair(sb, "S1", N(speeds[0]) + "," + N(speeds[1]) + "," + N(speeds[2]));
            Pair(sb, "S2", N(pwms[0]) + "," + N(pwms[1]) + "," + N(pwms[2]));
            Pair(sb, "S3", debug);
        }
        return sb.ToString();
    }

    /// <summary>The debug text of the first model: calibration digits of the four axes, then free text.</summary>
    public static string Orv1Debug(ReadOnlySpan<byte> calibState, SimulatorRunState state, int power) =>
        "Calibstate " + calibState[0] + calibState[1] + calibState[2] + calibState[3] + " state:" + state.Text() + " power:" + power;

    public static string Orv2Debug(int udpFrequency, string? gamePeer, SimulatorRunState state) =>
        "udpfq:" + udpFrequency + (string.IsNullOrEmpty(gamePeer) ? "" : " GamePeer:" + gamePeer) + " state:" + state.Text();

    private static void Pair(StringBuilder sb, string tag, string value) => sb.Append(tag).Append('[').Append(value).Append(']');

    // Numbers in the fields are plain invariant decimals; the brackets never appear in them.
    private static string N(float v)
    {
        var r = MathF.Round(v, 1);
        // Negative zero would print as "-0".
        if (r == 0) r = 0;
        return r.ToString("0.#", CultureInfo.InvariantCulture);
    }
}
