using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Orvex.Bench;

/// <summary>
/// The straightforward way to read a feedback datagram, kept as the baseline: split the text into strings, parse
/// each with the framework's parser, match the debug text with regular expressions. Same results, same lock.
/// </summary>
public sealed class NaiveFeedbackParser
{
    private readonly Lock gate = new();
    public string sim_yaw = "", sim_pitch = "", sim_roll = "", game_yaw = "", game_pitch = "", game_roll = "";
    public string speedString = "", pwmString = "", debugText = "", GamePeer = "";
    public Vector3 sim, game;
    public readonly float[] motorSpeeds = new float[3], pwms = new float[3];
    public readonly byte[] Calibstate = new byte[4];
    public float batteryLevel;
    public int UdpFreq;

    public void Parse(string message, DeviceType model)
    {
        if (!message.StartsWith("SY[", StringComparison.Ordinal) || !message.EndsWith(']')) return;
        lock (gate)
        {
            try
            {
                var p = message.Split('[', ']');
                if (Lenient(p[1], out var sy) && Lenient(p[3], out var sp) && Lenient(p[5], out var sr))
                {
                    (sim_yaw, sim_pitch, sim_roll) = (p[1], p[3], p[5]);
                    sim = new Vector3(sp, sy, sr);
                }
                if (Lenient(p[7], out var gy) && Lenient(p[9], out var gp) && Lenient(p[11], out var gr))
                {
                    (game_yaw, game_pitch, game_roll) = (p[7], p[9], p[11]);
                    game = new Vector3(gp, gy, gr);
                }
                speedString = p[13];
                if (model == DeviceType.ORV1) Orv1(p);
                else Orv2(p);
            }
            catch (Exception)
            {
                // The baseline only has to be as robust as the real thing on good input.
            }
        }
    }

    private void Orv1(string[] p)
    {
        var parts = Regex.Split(speedString.Split('\n')[0], @"\s{2,}");
        for (var i = 0; i < 3; i++) motorSpeeds[i] = Plain(parts[i].Split('_')[0]);
        pwmString = p[15];
        var entries = pwmString.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < entries.Length; i++)
        {
            if (i >= 3) throw new FormatException("four PWM values");
            pwms[i] = Plain(entries[i]);
        }
        batteryLevel = Lenient(p[19], out var b) ? b : 0;
        debugText = p[17];
        var token = Regex.Match(debugText, "Calibstate (?<Token>.{4})").Groups["Token"].Value;
        for (var i = 0; i < 4; i++) Calibstate[i] = byte.Parse(token[i].ToString(), CultureInfo.InvariantCulture);
    }

    private void Orv2(string[] p)
    {
        var s = speedString.Split(',');
        for (var i = 0; i < 3; i++) motorSpeeds[i] = Plain(s[i]);
        pwmString = p[15];
        var w = pwmString.Split(',');
        for (var i = 0; i < 3; i++) pwms[i] = Plain(w[i]);
        debugText = p[17];
        var f = Regex.Match(debugText, "udpfq:([0-9]+)");
        if (!f.Success) throw new FormatException("no udpfq");
        UdpFreq = int.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture);
        var g = Regex.Match(debugText, @"GamePeer:([0-9]+\.[0-9]+\.[0-9]+\.[0-9]+)");
        GamePeer = g.Success ? g.Groups[1].Value : "";
    }

    private static bool Lenient(string s, out float v) => float.TryParse(s, NumberStyles.Any, CultureInfo.InvariantCulture, out v);

    private static float Plain(string s) =>
        float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
