using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex;

/// <summary>What kind of value a snapshot field holds.</summary>
public enum SettingKind
{
    /// <summary>A whole number.</summary>
    Whole,

    /// <summary>A 32-bit float, as the wire carries it.</summary>
    Decimal,

    /// <summary>On or off.</summary>
    Switch,

    /// <summary>A list of opaque colours "#RRGGBB"; <see cref="SettingField.Min"/>..<see cref="SettingField.Max"/> entries.</summary>
    Colors,

    /// <summary>Eight on/off switches.</summary>
    Bits,
}

/// <summary>
/// One setting a snapshot keeps: its key in the file, the group of settings that travel in one message (and are
/// sent together), the name rows show, its kind and the range a value must lie in to be taken.
/// </summary>
public sealed record SettingField(string Key, string Group, string Label, SettingKind Kind, double Min = 0, double Max = 255)
{
    /// <summary>The name rows show, in the language shown (<see cref="Label"/> is the English one).</summary>
    public string Caption => Captions.Of("snapshotfield" + Key.Replace(".", "", StringComparison.Ordinal).ToLowerInvariant(), Label);
}

/// <summary>A validated value of one field; <see cref="Text"/> is its canonical form, which comparisons use.</summary>
public sealed record SettingValue
{
    private SettingValue(SettingKind kind, double number, bool flag, string[] colors, bool[] bits)
    {
        Kind = kind;
        Number = number;
        Flag = flag;
        Colors = colors;
        Bits = bits;
        Text = kind switch
        {
            SettingKind.Whole => ((long)number).ToString(CultureInfo.InvariantCulture),
            SettingKind.Decimal => ((float)number).ToString(CultureInfo.InvariantCulture),
            SettingKind.Switch => flag ? "on" : "off",
            SettingKind.Colors => string.Join(' ', colors),
            _ => string.Concat(bits.Select(b => b ? '1' : '0')),
        };
    }

    public SettingKind Kind { get; }
    public double Number { get; }
    public bool Flag { get; }
    public IReadOnlyList<string> Colors { get; }
    public IReadOnlyList<bool> Bits { get; }
    public string Text { get; }

    public static SettingValue Whole(long n) => new(SettingKind.Whole, n, false, [], []);

    public static SettingValue Decimal(float f) => new(SettingKind.Decimal, f, false, [], []);

    public static SettingValue Switch(bool on) => new(SettingKind.Switch, 0, on, [], []);

    public static SettingValue ColorList(IEnumerable<Rgba> colors) =>
        new(SettingKind.Colors, 0, false, colors.Select(c => Rgba.FromBytes(c.R8, c.G8, c.B8).ToHex()).ToArray(), []);

    public static SettingValue BitList(IEnumerable<bool> bits) => new(SettingKind.Bits, 0, false, [], bits.ToArray());

    internal static SettingValue ColorTexts(string[] hex) => new(SettingKind.Colors, 0, false, hex, []);

    public int Int => (int)Math.Clamp(Number, int.MinValue, int.MaxValue);

    public byte Byte => (byte)Math.Clamp(Number, 0, 255);

    public float Float => (float)Number;

    public IEnumerable<Rgba> Rgb => Colors.Select(ParseHex);

    public JsonNode ToJson() => Kind switch
    {
        SettingKind.Whole => JsonValue.Create((long)Number),
        SettingKind.Decimal => JsonValue.Create((float)Number),
        SettingKind.Switch => JsonValue.Create(Flag),
        SettingKind.Colors => new JsonArray(Colors.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray()),
        _ => new JsonArray(Bits.Select(b => (JsonNode?)JsonValue.Create(b)).ToArray()),
    };

    public bool Same(SettingValue other) => Kind == other.Kind && Text == other.Text;

    private static Rgba ParseHex(string hex) =>
        Rgba.FromBytes(byte.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            byte.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            byte.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
}

/// <summary>One control mode as a snapshot keeps it: the nine gains in wire order (yaw, pitch, roll; P, I, D each) and the D offset.</summary>
public sealed record SnapshotMode(byte Id, string Name, IReadOnlyList<float> Gains, int DOffset)
{
    public static SnapshotMode Of(ControlMode m) =>
        new(m.id, m.name, [m.yawP, m.yawI, m.yawD, m.pitchP, m.pitchI, m.pitchD, m.rollP, m.rollI, m.rollD], m.dOffset);

    public ControlMode ToControlMode(byte id, string name) =>
        new(id, name, Gains[0], Gains[1], Gains[2], Gains[3], Gains[4], Gains[5], Gains[6], Gains[7], Gains[8], DOffset);

    public bool SameSettings(SnapshotMode other) => DOffset == other.DOffset && Gains.SequenceEqual(other.Gains);

    /// <summary>The gains and the D offset as a row shows them, the words in the language shown.</summary>
    public string Text => Captions.Of("snapshotgains", "yaw {0} · pitch {1} · roll {2} · D offset {3}",
        G(0) + "/" + G(1) + "/" + G(2), G(3) + "/" + G(4) + "/" + G(5), G(6) + "/" + G(7) + "/" + G(8), DOffset);

    private string G(int i) => Gains[i].ToString(CultureInfo.InvariantCulture);

    /// <summary>Names are matched without regard to case or surrounding blanks, as the control-mode panel does.</summary>
    public static string NameKey(string name) => name.Trim().ToLowerInvariant();
}

/// <summary>Every setting a snapshot keeps, in the order rows are listed and groups are sent.</summary>
public static class SnapshotCatalog
{
    public const string POWER = "power", TILT = "tilt", YAW_LIMIT = "yawLimit", YAW_RETURN = "yawReturn", YAW_SWITCH = "yawSwitch";
    public const string BUZZER = "buzzer", TRACTION = "traction", PARKING = "parking", DRIFT = "drift", INTERVALS = "intervals";
    public const string ROCKING = "rocking", LAG = "lag", ARCADE = "arcade", LED = "led", MODES = "controlModes";

    public static readonly IReadOnlyList<SettingField> Fields =
    [
        new("power", POWER, "Max power", SettingKind.Whole, 0, 99),
        new("limits.pitchForward", TILT, "Pitch forward limit", SettingKind.Whole, 0, 90),
        new("limits.pitchBack", TILT, "Pitch backward limit", SettingKind.Whole, 0, 90),
        new("limits.roll", TILT, "Roll limit", SettingKind.Whole, 0, 90),
        new("limits.yaw", YAW_LIMIT, "Yaw limit", SettingKind.Whole, 0, 180),
        new("limits.yawReturn", YAW_RETURN, "Yaw return", SettingKind.Decimal, 0, 1),
        new("switches.yawLimit", YAW_SWITCH, "Yaw limit switch", SettingKind.Switch),
        new("switches.buzzer", BUZZER, "Buzzer", SettingKind.Switch),
        new("limits.vibration", BUZZER, "Vibration limit", SettingKind.Whole, 0, 255),
        new("traction.minPwm", TRACTION, "Traction: minimum PWM", SettingKind.Whole),
        new("traction.percent", TRACTION, "Traction: percent", SettingKind.Whole),
        new("traction.offsetIncrease", TRACTION, "Traction: offset increase", SettingKind.Whole),
        new("traction.offsetDecrease", TRACTION, "Traction: offset decrease", SettingKind.Whole),
        new("parking.yaw", PARKING, "Parking yaw", SettingKind.Decimal, -360, 360),
        new("parking.pitch", PARKING, "Parking pitch", SettingKind.Decimal, -90, 90),
        new("parking.roll", PARKING, "Parking roll", SettingKind.Decimal, -90, 90),
        new("parking.timeMs", PARKING, "Parking time (ms)", SettingKind.Decimal, 0, 600000),
        new("drift.enabled", DRIFT, "Drift correction", SettingKind.Switch),
        new("drift.historySize", DRIFT, "Drift: history size", SettingKind.Whole),
        new("drift.accuSize", DRIFT, "Drift: accumulation size", SettingKind.Whole),
        new("drift.strictness", DRIFT, "Drift: strictness", SettingKind.Whole),
        new("intervals.telemetry", INTERVALS, "Telemetry interval", SettingKind.Whole),
        new("intervals.udp", INTERVALS, "Feedback interval", SettingKind.Whole),
        new("rocking.amplitude", ROCKING, "Rocking amplitude", SettingKind.Whole),
        new("rocking.speed", ROCKING, "Rocking speed", SettingKind.Whole),
        new("lag.enabled", LAG, "Lag compensation", SettingKind.Switch),
        new("lag.timeMs", LAG, "Lag: time", SettingKind.Whole, 0, int.MaxValue),
        new("lag.distance", LAG, "Lag: distance", SettingKind.Decimal, -1e9, 1e9),
        new("arcade.allowDisable", ARCADE, "Arcade: allow disable", SettingKind.Switch),
        new("arcade.red", ARCADE, "Arcade: red button", SettingKind.Whole),
        new("arcade.green", ARCADE, "Arcade: green button", SettingKind.Whole),
        new("arcade.weightThreshold", ARCADE, "Arcade: weight threshold", SettingKind.Whole, int.MinValue, int.MaxValue),
        new("arcade.weightScaler", ARCADE, "Arcade: weight scaler", SettingKind.Decimal, -1e9, 1e9),
        new("led.colors", LED, "LED colours", SettingKind.Colors, 1, LEDScript.SLOTS),
        new("led.zones", LED, "LED zones", SettingKind.Colors, LEDScript.ZONES, LEDScript.ZONES),
        new("led.effects", LED, "LED effects", SettingKind.Bits),
        new("led.repetition", LED, "LED repetition", SettingKind.Whole),
        new("led.speed", LED, "LED speed", SettingKind.Whole),
        new("led.allowUdp", LED, "LED over UDP", SettingKind.Switch),
        new("led.count", LED, "LED count", SettingKind.Whole),
        new("led.errorIndication", LED, "LED error indication", SettingKind.Whole),
    ];

    private static readonly Dictionary<string, SettingField> byKey = Fields.ToDictionary(f => f.Key, StringComparer.Ordinal);

    public static SettingField? Find(string key) => byKey.GetValueOrDefault(key);

    public static SettingField Field(string key) => byKey[key];

    /// <summary>The groups in sending order.</summary>
    public static IReadOnlyList<string> Groups { get; } = Fields.Select(f => f.Group).Distinct().Append(MODES).ToArray();

    /// <summary>A number from the simulator or a file, when it is one the field takes.</summary>
    public static SettingValue? Number(SettingField field, double n)
    {
        if (!double.IsFinite(n) || n < field.Min || n > field.Max) return null;
        return field.Kind switch
        {
            SettingKind.Whole when n == Math.Floor(n) => SettingValue.Whole((long)n),
            SettingKind.Decimal when float.IsFinite((float)n) => SettingValue.Decimal((float)n),
            _ => null,
        };
    }

    /// <summary>Reads a field's value from a file; null with <paramref name="problem"/> set when it is not one the field takes.</summary>
    public static SettingValue? Read(SettingField field, JsonNode? node, out string? problem)
    {
        problem = null;
        SettingValue? value = null;
        switch (field.Kind)
        {
            case SettingKind.Whole or SettingKind.Decimal:
                if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var n)) value = Number(field, n);
                break;
            case SettingKind.Switch:
                if (node is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False) value = SettingValue.Switch(b.GetValue<bool>());
                break;
            case SettingKind.Colors:
                if (node is JsonArray colors && colors.Count >= field.Min && colors.Count <= field.Max)
                {
                    var hex = new string[colors.Count];
                    var ok = true;
                    for (var i = 0; i < hex.Length && ok; i++)
                    {
                        var text = colors[i] is JsonValue c && c.GetValueKind() == JsonValueKind.String ? c.GetValue<string>() : null;
                        ok = text != null && IsHexColor(text);
                        if (ok) hex[i] = text!.ToUpperInvariant();
                    }
                    if (ok) value = SettingValue.ColorTexts(hex);
                }
                break;
            case SettingKind.Bits:
                if (node is JsonArray bits && bits.Count == 8
                    && bits.All(x => x is JsonValue xb && xb.GetValueKind() is JsonValueKind.True or JsonValueKind.False))
                    value = SettingValue.BitList(bits.Select(x => x!.GetValue<bool>()));
                break;
        }
        if (value == null)
        {
            var raw = node?.ToJsonString() ?? "null";
            problem = field.Key + " = " + (raw.Length > 40 ? raw[..40] + "…" : raw);
        }
        return value;
    }

    private static bool IsHexColor(string s) => s.Length == 7 && s[0] == '#' && s.AsSpan(1).ContainsAnyExcept("0123456789abcdefABCDEF") == false;

    /// <summary>How a row shows a value: switches in the language shown, the arcade buttons by function name, the rest in canonical form.</summary>
    public static string Display(SettingField field, SettingValue value)
    {
        if (value.Kind == SettingKind.Switch) return value.Flag ? Captions.Of("snapshoton", "on") : Captions.Of("snapshotoff", "off");
        if (field.Key is "arcade.red" or "arcade.green" && Enum.IsDefined((ArcadeButtons.BUTTONFEATURE)value.Int))
            return ((ArcadeButtons.BUTTONFEATURE)value.Int).ToString();
        if (field.Key == "limits.yawReturn") return Math.Round(value.Number * 100).ToString(CultureInfo.InvariantCulture) + " %";
        return value.Text;
    }
}
