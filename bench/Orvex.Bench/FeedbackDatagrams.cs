using System.Globalization;

namespace Orvex.Bench;

/// <summary>
/// Feedback datagrams as the two models send them, varied in every field so that no branch or cache sees the same
/// text twice in a row. Built once, before measuring: the text the UDP channel decodes is not the parser's cost.
/// </summary>
public static class FeedbackDatagrams
{
    public static string[] Make(DeviceType model, int count, int seed = 7)
    {
        var rng = new Random(seed);
        var result = new string[count];
        for (var i = 0; i < count; i++)
        {
            string A() => Commands.FormatRotation((float)(rng.NextDouble() * 360));
            string N() => (rng.Next(-2550, 2550) / 10f).ToString("0.#", CultureInfo.InvariantCulture);
            var head = "SY[" + A() + "]SP[" + A() + "]SR[" + A() + "]GY[" + A() + "]GP[" + A() + "]GR[" + A() + "]";
            result[i] = model == DeviceType.ORV1
                ? head + "S1[" + N() + "_rpm  " + N() + "_rpm  " + N() + "_rpm]S2[" + N() + " " + N() + " " + N() + "]"
                  + "S3[Calibstate " + rng.Next(2) + rng.Next(2) + rng.Next(2) + rng.Next(2) + " state:simulation mode power:" + rng.Next(100) + "]"
                  + "X1[" + (3 + rng.NextDouble()).ToString("0.00", CultureInfo.InvariantCulture) + "]"
                : head + "S1[" + N() + "," + N() + "," + N() + "]S2[" + N() + "," + N() + "," + N() + "]"
                  + "S3[udpfq:" + rng.Next(40, 60) + (i % 4 == 0 ? "" : " GamePeer:192.168.1." + rng.Next(2, 250)) + " state:simulation mode]";
        }
        return result;
    }
}
