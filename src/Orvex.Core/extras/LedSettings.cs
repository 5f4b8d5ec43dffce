namespace Orvex;

/// <summary>
/// The LED strip's state message body (without its identifier) as snapshot fields and back: colour count, ten
/// colour slots of green, red, blue, the effect bits (bit 7 is effect 0), repetition, speed, UDP switch, and for
/// the second model the LED count and the error indication. The first model keeps its colour list
/// ("led.colors"), the second its five zones ("led.zones").
/// </summary>
public static class LedSettings
{
    public static int BodyLength(DeviceType model) => model == DeviceType.ORV2 ? LEDScript.BODY_LENGTH_ORV2 : LEDScript.BODY_LENGTH;

    public static void Read(ReadOnlySpan<byte> body, DeviceType model, IDictionary<string, SettingValue> into)
    {
        if (body.Length < BodyLength(model)) return;
        switch (model)
        {
            case DeviceType.ORV1:
                into["led.colors"] = SettingValue.ColorList(Slots(body, Math.Clamp((int)body[0], 1, LEDScript.SLOTS)));
                break;
            case DeviceType.ORV2:
                into["led.zones"] = SettingValue.ColorList(Slots(body, LEDScript.ZONES));
                break;
        }
        var bits = new bool[LEDScript.EFFECTS];
        for (var i = 0; i < bits.Length; i++) bits[i] = ((body[31] >> (7 - i)) & 1) == 1;
        into["led.effects"] = SettingValue.BitList(bits);
        into["led.repetition"] = SettingValue.Whole(body[32]);
        into["led.speed"] = SettingValue.Whole(body[33]);
        into["led.allowUdp"] = SettingValue.Switch(body[34] == 1);
        if (model == DeviceType.ORV2)
        {
            into["led.count"] = SettingValue.Whole(body[35]);
            into["led.errorIndication"] = SettingValue.Whole(body[36]);
        }
    }

    /// <summary>The body of <paramref name="model"/> from field values; null when one it needs is missing.</summary>
    public static byte[]? Build(DeviceType model, Func<string, SettingValue?> value)
    {
        var body = new byte[BodyLength(model)];
        Rgba[] colors;
        switch (model)
        {
            case DeviceType.ORV1:
                if (value("led.colors") is not { } list) return null;
                colors = list.Rgb.Take(LEDScript.SLOTS).ToArray();
                body[0] = (byte)colors.Length;
                break;
            case DeviceType.ORV2:
                if (value("led.zones") is not { } zones) return null;
                colors = zones.Rgb.Take(LEDScript.ZONES).ToArray();
                body[0] = LEDScript.ZONES;
                break;
            default:
                colors = [];
                body[0] = LEDScript.ZONES;
                break;
        }
        for (var k = 0; k < colors.Length; k++)
        {
            body[1 + 3 * k] = colors[k].G8;
            body[2 + 3 * k] = colors[k].R8;
            body[3 + 3 * k] = colors[k].B8;
        }
        if (value("led.effects") is not { } effects || value("led.repetition") is not { } repetition
            || value("led.speed") is not { } speed || value("led.allowUdp") is not { } udp) return null;
        var bits = 0;
        for (var i = 0; i < LEDScript.EFFECTS && i < effects.Bits.Count; i++)
            if (effects.Bits[i]) bits |= 1 << (7 - i);
        body[31] = (byte)bits;
        body[32] = repetition.Byte;
        body[33] = speed.Byte;
        body[34] = udp.Flag ? (byte)1 : (byte)0;
        if (model == DeviceType.ORV2)
        {
            if (value("led.count") is not { } count || value("led.errorIndication") is not { } error) return null;
            body[35] = count.Byte;
            body[36] = error.Byte;
        }
        return body;
    }

    private static IEnumerable<Rgba> Slots(ReadOnlySpan<byte> body, int n)
    {
        var colors = new Rgba[n];
        for (var k = 0; k < n; k++) colors[k] = Rgba.FromBytes(body[2 + 3 * k], body[1 + 3 * k], body[3 + 3 * k]);
        return colors;
    }
}
