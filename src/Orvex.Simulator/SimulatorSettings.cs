using System.Text.Json;

namespace Orvex.Simulator;

/// <summary>
/// Everything the simulator keeps between requests and writes to its state file. The device owns one instance;
/// <see cref="SimulatorDevice.Settings"/> hands out copies, so a reader never sees a half-applied change.
/// Byte groups are in the units the messages carry (degrees, milliseconds, 0…255).
/// </summary>
public sealed class SimulatorSettings
{
    public const int MaxNameLength = 32;

    /// <summary>Room in the length-prefixed mode list: 1 + 1 + 15 × 16 bytes.</summary>
    public const int MaxControlModes = 15;

    public string Name { get; set; } = "OrvexSim";

    public int Power { get; set; } = 50;

    // Tilt limits in the app's order: pitch backward, pitch forward, roll.
    public int PitchBackLimit { get; set; } = 20;
    public int PitchForwardLimit { get; set; } = 20;
    public int RollLimit { get; set; } = 20;

    public int YawLimit { get; set; } = 180;
    public bool HasYawLimit { get; set; }
    public float YawReturnLimit { get; set; } = 10;
    public int YawReachLimit { get; set; } = 170;
    public float YawLimitSpeed { get; set; } = 30;

    public bool HasBuzzer { get; set; } = true;

    /// <summary>Vibration limit of the second model; 0 means no limit.</summary>
    public byte VibrationLimit { get; set; } = 60;

    public bool Fan { get; set; } = true;

    public List<SimulatorControlMode> ControlModes { get; set; } = [];
    public byte ActiveModeId { get; set; } = 1;

    /// <summary>The LED state as it travels after its identifier: 35 bytes, 37 on the second model.</summary>
    public byte[] LedEffects { get; set; } = [];

    public string LedStripMode { get; set; } = "";

    public byte TcsMinPwm { get; set; } = 30;
    public byte TcsPercent { get; set; } = 50;
    public byte TcsOffsetIncrease { get; set; } = 5;
    public byte TcsOffsetDecrease { get; set; } = 2;

    public float ParkYaw { get; set; }
    public float ParkPitch { get; set; }
    public float ParkRoll { get; set; }
    public float ParkTimeMs { get; set; } = 3000;
    public bool AutoPark { get; set; }

    public bool DriftEnabled { get; set; } = true;
    public byte DriftHistorySize { get; set; } = 10;
    public byte DriftAccuSize { get; set; } = 5;
    public byte DriftStrictness { get; set; } = 3;

    public byte TelemetryInterval { get; set; } = 1;
    public byte UdpInterval { get; set; } = 2;

    public bool LagEnabled { get; set; } = true;
    public int LagTime { get; set; } = 40;
    public float LagDistance { get; set; } = 2.5f;

    public byte RockingAmplitude { get; set; } = 10;
    public byte RockingSpeed { get; set; } = 5;

    public bool ButtonsAllowDisable { get; set; }
    public byte RedButton { get; set; } = 2;
    public byte GreenButton { get; set; } = 1;
    public int WeightThreshold { get; set; } = 40;
    public float WeightScaler { get; set; } = 1;

    public SmartplugType SmartplugType { get; set; } = SmartplugType.OFF;
    public string SmartplugAddress { get; set; } = "";

    public float OffsetYaw { get; set; }
    public float OffsetPitch { get; set; }
    public float OffsetRoll { get; set; }

    public bool TelemetryAutosave { get; set; } = true;

    /// <summary>Network the simulator joined through Bluetooth provisioning; none before the first provisioning.</summary>
    public string? WifiSsid { get; set; }

    public int SimuInputPort { get; set; } = 50010;
    public int GameInputPort { get; set; } = 50011;
    public int OutputPort { get; set; } = 28067;
    public string GameIpAddress { get; set; } = "";

    /// <summary>Largest tilt limits the model allows, in the app's order: pitch backward, pitch forward, roll.</summary>
    public static (int PitchBack, int PitchForward, int Roll) TiltMaxima(DeviceType model) =>
        model == DeviceType.ORV2 ? (55, 15, 20) : (35, 35, 35);

    /// <summary>Body length of the LED message: everything after the identifier.</summary>
    public static int LedBodyLength(DeviceType model) => model == DeviceType.ORV2 ? 37 : 35;

    /// <summary>A fresh device of <paramref name="model"/>, as it leaves the factory.</summary>
    public static SimulatorSettings DefaultsFor(DeviceType model, string name)
    {
        var s = new SimulatorSettings { Name = DeviceText.Clean(name, MaxNameLength) };
        if (s.Name.Length == 0) s.Name = "OrvexSim";
        if (model == DeviceType.ORV2)
        {
            s.PitchBackLimit = 30;
            s.PitchForwardLimit = 12;
            s.RollLimit = 15;
        }
        s.ControlModes =
        [
            new() { Id = 1, Name = "Default", YawP = 1, YawD = 0.5f, PitchP = 2, PitchD = 0.25f, RollP = 2, RollD = 0.25f, DOffset = 10 },
            new() { Id = 2, Name = "Racing", YawP = 1.5f, YawD = 0.5f, PitchP = 3, PitchD = 0.5f, RollP = 3, RollD = 0.5f, DOffset = 20 },
            new() { Id = 3, Name = "Flight", YawP = 0.75f, YawD = 0.25f, PitchP = 1.5f, PitchD = 0.25f, RollP = 1.5f, RollD = 0.25f, DOffset = 5 },
        ];
        s.LedEffects = DefaultLeds(model);
        return s;
    }

    private static byte[] DefaultLeds(DeviceType model)
    {
        var body = new byte[LedBodyLength(model)];
        if (model == DeviceType.ORV1)
        {
            body[0] = 1;
            // Slot 0, green-red-blue: a warm orange.
            body[1] = 0x80; body[2] = 0xFF; body[3] = 0x00;
            body[31] = 0x80;
        }
        else
        {
            body[0] = 5;
            byte[][] zones = [[0x00, 0xFF, 0x00], [0xFF, 0x00, 0x00], [0xFF, 0xFF, 0xFF], [0x00, 0x00, 0xFF], [0x80, 0xFF, 0x00]];
            for (var k = 0; k < zones.Length; k++) zones[k].CopyTo(body, 1 + 3 * k);
            body[31] = 0xC0;
        }
        body[32] = 3;
        body[33] = 10;
        body[34] = model == DeviceType.ORV2 ? (byte)1 : (byte)0;
        if (model == DeviceType.ORV2)
        {
            body[35] = 120;
            body[36] = 1;
        }
        return body;
    }

    public SimulatorSettings Clone()
    {
        var copy = (SimulatorSettings)MemberwiseClone();
        copy.ControlModes = ControlModes.Select(m => m.Copy()).ToList();
        copy.LedEffects = (byte[])LedEffects.Clone();
        return copy;
    }

    /// <summary>
    /// Brings every value into what <paramref name="model"/> accepts: a state file is read back from disk, and a file
    /// written by hand or by another model must not give the device values its answers cannot carry.
    /// </summary>
    public void Normalize(DeviceType model)
    {
        var defaults = DefaultsFor(model, Name);
        Name = DeviceText.Clean(Name, MaxNameLength);
        if (Name.Length == 0) Name = "OrvexSim";
        Power = Math.Clamp(Power, 0, 99);
        var max = TiltMaxima(model);
        PitchBackLimit = Math.Clamp(PitchBackLimit, 0, max.PitchBack);
        PitchForwardLimit = Math.Clamp(PitchForwardLimit, 0, max.PitchForward);
        RollLimit = Math.Clamp(RollLimit, 0, max.Roll);
        YawLimit = Math.Clamp(YawLimit, 0, 180);
        YawReachLimit = Math.Clamp(YawReachLimit, 0, 180);
        YawReturnLimit = Finite(YawReturnLimit, defaults.YawReturnLimit, 0, 100);
        YawLimitSpeed = Finite(YawLimitSpeed, defaults.YawLimitSpeed, 0, 360);
        ParkYaw = Finite(ParkYaw, 0, -180, 180);
        ParkPitch = Finite(ParkPitch, 0, -90, 90);
        ParkRoll = Finite(ParkRoll, 0, -90, 90);
        ParkTimeMs = Finite(ParkTimeMs, defaults.ParkTimeMs, 0, 60000);
        LagTime = Math.Clamp(LagTime, 0, 10000);
        LagDistance = Finite(LagDistance, defaults.LagDistance, 0, 1000);
        WeightThreshold = Math.Clamp(WeightThreshold, 0, 1000);
        WeightScaler = Finite(WeightScaler, 1, 0, 1000);
        OffsetYaw = Finite(OffsetYaw, 0, -45, 45);
        OffsetPitch = Finite(OffsetPitch, 0, -45, 45);
        OffsetRoll = Finite(OffsetRoll, 0, -45, 45);
        if (!Enum.IsDefined(SmartplugType)) SmartplugType = SmartplugType.OFF;
        SmartplugAddress = DeviceText.Clean(SmartplugAddress, 15);
        LedStripMode = DeviceText.Clean(LedStripMode, 32);
        GameIpAddress = DeviceText.Clean(GameIpAddress, 45);
        WifiSsid = WifiSsid == null ? null : DeviceText.Clean(WifiSsid, 32);

        var bodyLength = LedBodyLength(model);
        if (LedEffects == null || LedEffects.Length < 35 || LedEffects[0] is 0 or > 10)
        {
            LedEffects = defaults.LedEffects;
        }
        else if (LedEffects.Length != bodyLength)
        {
            // Colours and effects are common to both layouts; only the second model's two extra bytes differ.
            var fitted = defaults.LedEffects;
            Array.Copy(LedEffects, fitted, 35);
            LedEffects = fitted;
        }

        ControlModes ??= [];
        var seen = new HashSet<byte>();
        var kept = new List<SimulatorControlMode>();
        foreach (var m in ControlModes)
        {
            if (m == null || m.Id == 0 || !seen.Add(m.Id) || kept.Count >= MaxControlModes) continue;
            m.Name = DeviceText.Clean(m.Name, Commands.NAME_FIELD_LENGTH);
            var g = m.Gains;
            for (var i = 0; i < g.Length; i++) g[i] = Finite(g[i], 0, -1000, 1000);
            m.SetGains(g);
            m.DOffset = Math.Clamp(m.DOffset, 0, 255);
            kept.Add(m);
        }
        if (kept.Count == 0) kept = defaults.ControlModes;
        ControlModes = kept;
        if (!ControlModes.Any(m => m.Id == ActiveModeId)) ActiveModeId = ControlModes[0].Id;
    }

    private static float Finite(float v, float fallback, float min, float max) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public static SimulatorSettings FromJson(string json) =>
        JsonSerializer.Deserialize<SimulatorSettings>(json, JsonOptions) ?? throw new JsonException("the state file holds no settings");

    internal static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };
}
