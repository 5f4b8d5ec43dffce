using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// The LED state round trip: a received state applied to the LED panel (colour rows, zones, effect switches,
/// sliders) and the panel's state built back into a message body, beside a naive codec that goes through lists,
/// LINQ and hex text for the same fields.
/// </summary>
[MemoryDiagnoser]
public class LedStateBenchmarks
{
    // First model: main colour and two extra colours; second model: five zones, LED count 120.
    private static readonly byte[] Orv1State =
        Convert.FromHexString("D203" + "2010300000FF00FF00" + "000000000000000000000000000000000000000000" + "40020901");
    private static readonly byte[] Orv2State =
        Convert.FromHexString("D205010203040506070809" + "0A0B0C0D0E0F" + "000000000000000000000000000000" + "A0010201" + "7802");

    [Params(DeviceType.ORV1, DeviceType.ORV2)]
    public DeviceType Model { get; set; }

    private Host host = null!;
    private LEDScript led = null!;
    private byte[] state = null!;

    [GlobalSetup]
    public void SetUp()
    {
        (host, _, var panels) = BenchSession.Connected(Model, panels: true);
        led = panels!.Led;
        state = Model == DeviceType.ORV1 ? Orv1State : Orv2State;
        if (state.Length != LedSettings.BodyLength(Model) + 1) throw new InvalidOperationException("LED state of the wrong length");
    }

    [GlobalCleanup]
    public void CleanUp() => host.Dispose();

    [Benchmark]
    public int RoundTrip()
    {
        host.MakeCurrent();
        led.Changed(state);
        return led.Body()!.Length;
    }

    [Benchmark(Baseline = true)]
    public int NaiveRoundTrip()
    {
        // Decode: every colour to "RRGGBB" text, the effect byte to a string of bits, the rest boxed in a dictionary.
        var bytes = state.ToList();
        var count = bytes[1];
        var colours = Enumerable.Range(0, Math.Min((int)count, LEDScript.SLOTS))
            .Select(k => bytes.Skip(2 + 3 * k).Take(3).ToArray())
            .Select(gRb => Convert.ToHexString([gRb[1], gRb[0], gRb[2]]))
            .ToList();
        var fields = new Dictionary<string, object>
        {
            ["effects"] = Convert.ToString(bytes[32], 2).PadLeft(8, '0'),
            ["repetition"] = (int)bytes[33],
            ["speed"] = (int)bytes[34],
            ["udp"] = bytes[35] == 1,
        };
        if (Model == DeviceType.ORV2)
        {
            fields["count"] = bytes[36].ToString(System.Globalization.CultureInfo.InvariantCulture);
            fields["error"] = (int)bytes[37];
        }

        // Encode them back the same way.
        var body = new List<byte> { (byte)colours.Count };
        foreach (var hex in colours)
        {
            var rgb = Convert.FromHexString(hex);
            body.AddRange([rgb[1], rgb[0], rgb[2]]);
        }
        while (body.Count < 31) body.Add(0);
        body.Add(Convert.ToByte((string)fields["effects"], 2));
        body.Add((byte)(int)fields["repetition"]);
        body.Add((byte)(int)fields["speed"]);
        body.Add((bool)fields["udp"] ? (byte)1 : (byte)0);
        if (Model == DeviceType.ORV2)
        {
            body.Add(byte.Parse((string)fields["count"], System.Globalization.CultureInfo.InvariantCulture));
            body.Add((byte)(int)fields["error"]);
        }
        return body.ToArray().Length;
    }
}
