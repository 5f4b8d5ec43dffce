using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvex.Tests.Simulator;

/// <summary>
/// A feedback datagram read the way the app reads it: cut at every bracket, values taken by position, the speed,
/// PWM and debug fields of each model picked apart by their own rules. Throws when the text does not follow them.
/// </summary>
public sealed record FeedbackLayout(
    float[] Sim, float[] Game, float[] Speeds, float[] Pwms, string Debug, float Battery, int[] Calibstate, int UdpFreq, string GamePeer)
{
    public static FeedbackLayout Read(string text, DeviceType model)
    {
        Assert.StartsWith("SY[", text);
        Assert.EndsWith("]", text);
        var p = text.Split('[', ']');
        float N(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        var sim = new[] { N(p[1]), N(p[3]), N(p[5]) };
        var game = new[] { N(p[7]), N(p[9]), N(p[11]) };
        if (model == DeviceType.ORV1)
        {
            var firstLine = p[13].Split('\n')[0];
            var parts = Regex.Split(firstLine, @"\s{2,}");
            var speeds = parts.Take(3).Select(x => N(x.Split('_')[0])).ToArray();
            var pwms = p[15].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(N).ToArray();
            Assert.True(pwms.Length <= 3, "more than three PWM values");
            var calib = Regex.Match(p[17], "Calibstate (?<Token>.{4})");
            Assert.True(calib.Success, "no Calibstate in " + p[17]);
            return new FeedbackLayout(sim, game, speeds, pwms, p[17], N(p[19]),
                calib.Groups["Token"].Value.Select(c => int.Parse(c.ToString(), CultureInfo.InvariantCulture)).ToArray(), 0, "");
        }
        var s2 = p[13].Split(',');
        Assert.True(s2.Length >= 3, "fewer than three speeds");
        var freq = Regex.Match(p[17], "udpfq:([0-9]+)");
        Assert.True(freq.Success, "no udpfq in " + p[17]);
        var peer = Regex.Match(p[17], @"GamePeer:([0-9]+\.[0-9]+\.[0-9]+\.[0-9]+)");
        return new FeedbackLayout(sim, game, s2.Take(3).Select(N).ToArray(), p[15].Split(',').Take(3).Select(N).ToArray(), p[17], 0, [],
            int.Parse(freq.Groups[1].Value, CultureInfo.InvariantCulture), peer.Success ? peer.Groups[1].Value : "");
    }
}
