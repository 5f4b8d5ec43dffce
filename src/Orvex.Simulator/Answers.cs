using System.Buffers.Binary;
using System.Text;

namespace Orvex.Simulator;

/// <summary>
/// Builders of what the simulator sends over TCP. Identifiers whose length the app reads from the next byte get
/// that byte here (identifier and length byte counted); the others have the fixed length the app expects for the
/// model. Texts are written as ASCII; callers clean them first, and a payload that would not fit a length byte
/// is a bug of ours, so it throws.
/// </summary>
public static class Answers
{
    /// <summary>Largest payload behind a length byte: 255 minus identifier and length byte.</summary>
    public const int MaxPrefixedPayload = 253;

    public static byte[] Prefixed(byte id, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPrefixedPayload)
            throw new InvalidOperationException("0x" + id.ToString("X2") + " payload of " + payload.Length + " bytes does not fit its length byte");
        var m = new byte[payload.Length + 2];
        m[0] = id;
        m[1] = (byte)m.Length;
        payload.CopyTo(m.AsSpan(2));
        return m;
    }

    public static byte[] PrefixedText(byte id, string text) => Prefixed(id, Encoding.ASCII.GetBytes(text));

    private static byte[] WithInt(byte id, int v)
    {
        var m = new byte[5];
        m[0] = id;
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(1), v);
        return m;
    }

    private static byte[] WithFloat(byte id, float v)
    {
        var m = new byte[5];
        m[0] = id;
        BinaryPrimitives.WriteSingleBigEndian(m.AsSpan(1), v);
        return m;
    }

    private static void Put(Span<byte> at, float v) => BinaryPrimitives.WriteSingleBigEndian(at, v);

    private static void Put(Span<byte> at, int v) => BinaryPrimitives.WriteInt32BigEndian(at, v);

    /// <summary>
    /// The app's check-in answer: availability; version; the address of the game peer that holds the seat (empty
    /// when none); run-state text; game name; then the model tag for the second model and the emulator. The first
    /// model sends five fields.
    /// </summary>
    public static byte[] CheckIn(bool reserved, int version, string gamePeer, SimulatorRunState state, string gameName, DeviceType model) =>
        CheckIn(reserved, version, gamePeer, state.Text(), gameName, model);

    /// <summary>The app's check-in answer with the run state as its text.</summary>
    public static byte[] CheckIn(bool reserved, int version, string gamePeer, string state, string gameName, DeviceType model)
    {
        var text = (reserved ? "RESERVED" : "AVAILABLE") + ";" + version + ";" + gamePeer + ";" + state + ";" + gameName;
        if (model != DeviceType.ORV1) text += ";" + ModelTag(model);
        return PrefixedText(CommandIds.CHECK_IN_ANS_APP, text);
    }

    /// <summary>Tag of the model in discovery and check-in answers.</summary>
    public static string ModelTag(DeviceType model) => model switch
    {
        DeviceType.ORV2 => "ZAVOVUDAD2",
        DeviceType.EMU => "ZAVOVUDAD_EMU",
        _ => "ZAVOVUDAD",
    };

    /// <summary>The game's check-in answer: the text runs to the end, no length byte (games read it whole).</summary>
    public static byte[] GameCheckIn(bool available, string holderGame, string holderAddress) =>
        Commands.CHECK_IN_ANS(available, holderGame, holderAddress);

    public static byte[] Power(int power) => WithInt(CommandIds.SET_POWER, power);

    public static byte[] Tilt(int first, int second, int third)
    {
        var m = new byte[13];
        m[0] = CommandIds.SET_TILT_LIMITS;
        Put(m.AsSpan(1), first);
        Put(m.AsSpan(5), second);
        Put(m.AsSpan(9), third);
        return m;
    }

    public static byte[] YawLimit(int limit) => WithInt(CommandIds.SET_YAW_LIMIT, limit);

    public static byte[] YawReturn(float limit) => WithFloat(CommandIds.SET_YAW_RETURN_LIMIT, limit);

    public static byte[] YawReach(int limit) => WithInt(CommandIds.SET_YAW_REACH_LIMIT, limit);

    public static byte[] Buzzer(DeviceType model, bool on, byte vibrationLimit) => model == DeviceType.ORV2
        ? [CommandIds.SET_HAS_BUZZER, Flag(on), vibrationLimit]
        : [CommandIds.SET_HAS_BUZZER, Flag(on)];

    public static byte[] YawSwitch(bool on) => [CommandIds.SET_HAS_YAW_LIMIT, Flag(on)];

    public static byte[] Fan(bool on) => [CommandIds.SET_FAN, Flag(on)];

    public static byte[] GameMode(byte id) => [CommandIds.SET_GAME_MODE, id];

    public static byte[] Start() => [CommandIds.START];

    public static byte[] Stop() => [CommandIds.STOP];

    public static byte[] Exit() => [CommandIds.EXIT];

    /// <summary>Level 0 information, 1 warning, 2 error; the app shows the text as it stands.</summary>
    public static byte[] Error(byte level, string text)
    {
        var t = Encoding.ASCII.GetBytes(text);
        var payload = new byte[1 + t.Length];
        payload[0] = level;
        t.CopyTo(payload, 1);
        return Prefixed(CommandIds.ERROR, payload);
    }

    public static byte[] Led(ReadOnlySpan<byte> body)
    {
        var m = new byte[1 + body.Length];
        m[0] = CommandIds.SET_LED_EFFECTS;
        body.CopyTo(m.AsSpan(1));
        return m;
    }

    public static byte[] SystemInfo(string text) => PrefixedText(CommandIds.SYSTEM_INFO, text);

    public static byte[] Traction(byte minPwm, byte percent, byte offsetIncrease, byte offsetDecrease) =>
        [CommandIds.TCS_SETTING, minPwm, percent, offsetIncrease, offsetDecrease];

    public static byte[] Parking(DeviceType model, float yaw, float pitch, float roll, float timeMs, bool autoPark)
    {
        var m = new byte[model == DeviceType.ORV2 ? 18 : 17];
        m[0] = CommandIds.PARKING_SETTING;
        Put(m.AsSpan(1), yaw);
        Put(m.AsSpan(5), pitch);
        Put(m.AsSpan(9), roll);
        Put(m.AsSpan(13), timeMs);
        if (m.Length == 18) m[17] = Flag(autoPark);
        return m;
    }

    /// <summary>One page of the recording list: the autosave flag, then the lines of the page.</summary>
    public static byte[] TelemetryList(bool autosave, string lines)
    {
        var t = Encoding.ASCII.GetBytes(lines);
        var payload = new byte[1 + t.Length];
        payload[0] = Flag(autosave);
        t.CopyTo(payload, 1);
        return Prefixed(CommandIds.TELEMETRY_UPLOAD, payload);
    }

    public static byte[] Drift(bool enabled, byte history, byte accu, byte strictness) =>
        [CommandIds.DRIFTCORRECTION_CMD, Flag(enabled), history, accu, strictness];

    /// <summary>
    /// 18 bytes: plug type, the length of the address, then the address in a 15-byte field padded with zeros.
    /// The app takes the length byte and the address together as its text and trims it.
    /// </summary>
    public static byte[] Smartplug(SmartplugType type, string address)
    {
        var a = Encoding.ASCII.GetBytes(address.Length > 15 ? address[..15] : address);
        var m = new byte[18];
        m[0] = CommandIds.SMARTPLUG_CMD;
        m[1] = (byte)type;
        m[2] = (byte)a.Length;
        a.CopyTo(m, 3);
        return m;
    }

    public static byte[] RepairImu(bool supported) => [CommandIds.REPAIR_IMU_CMD, Flag(supported)];

    /// <summary>Nine bytes: three motor temperatures (0 = no reading), the computer's, the power factor.</summary>
    public static byte[] Temperatures(byte motor1, byte motor2, byte motor3, byte cpu, float powerFactor)
    {
        var m = new byte[9];
        m[0] = CommandIds.GET_TEMPS;
        m[1] = motor1;
        m[2] = motor2;
        m[3] = motor3;
        m[4] = cpu;
        Put(m.AsSpan(5), powerFactor);
        return m;
    }

    /// <summary>The run state as a number (the app skips that byte), then "state;DOF;board;occupied".</summary>
    public static byte[] SimulatorState(DeviceState state, string text)
    {
        var t = Encoding.ASCII.GetBytes(text);
        var payload = new byte[1 + t.Length];
        payload[0] = (byte)state;
        t.CopyTo(payload, 1);
        return Prefixed(CommandIds.GET_SIM_STATE, payload);
    }

    /// <summary>Offset answer: no length byte, so the app takes it to the end of its read.</summary>
    public static byte[] Offset(float yaw, float pitch, float roll)
    {
        var m = new byte[13];
        m[0] = CommandIds.GET_SIM_OFFSET;
        Put(m.AsSpan(1), yaw);
        Put(m.AsSpan(5), pitch);
        Put(m.AsSpan(9), roll);
        return m;
    }

    public static byte[] Intervals(byte telemetry, byte udp) => [CommandIds.SET_INTERVALS, telemetry, udp];

    /// <summary>Signal strength in percent, then "wired address;wireless address;network name", to the end of the read.</summary>
    public static byte[] WifiStrength(byte strength, string wired, string wireless, string ssid)
    {
        var t = Encoding.ASCII.GetBytes(wired + ";" + wireless + ";" + ssid);
        var m = new byte[2 + t.Length];
        m[0] = CommandIds.GET_WIFI_STRENGTH;
        m[1] = strength;
        t.CopyTo(m, 2);
        return m;
    }

    public static byte[] SensorStatus(string pitch, string roll, string yaw) =>
        PrefixedText(CommandIds.GET_SENSOR_STATUS, pitch + ";" + roll + ";" + yaw);

    /// <summary>Type 0 error, 1 information, 2 warning; the text is a key of the app's string tables.</summary>
    public static byte[] Notification(byte type, string key)
    {
        var t = Encoding.ASCII.GetBytes(key);
        var m = new byte[2 + t.Length];
        m[0] = CommandIds.NOTIFICATION;
        m[1] = type;
        t.CopyTo(m, 2);
        return m;
    }

    /// <summary>16 bytes per mode: id, then the name in a 15-byte field.</summary>
    public static byte[] Modes(IReadOnlyList<SimulatorControlMode> modes)
    {
        var payload = new byte[16 * modes.Count];
        for (var i = 0; i < modes.Count; i++)
        {
            payload[16 * i] = modes[i].Id;
            NameField(modes[i].Name, payload.AsSpan(16 * i + 1, Commands.NAME_FIELD_LENGTH));
        }
        return Prefixed(CommandIds.GET_MODES_ANS, payload);
    }

    public static byte[] Rocking(byte amplitude, byte speed) => [CommandIds.ROCKING, amplitude, speed];

    public static byte[] LagCompensation(bool enabled, int time, float distance)
    {
        var m = new byte[10];
        m[0] = CommandIds.LAGCOMPENSATION;
        m[1] = Flag(enabled);
        Put(m.AsSpan(2), time);
        Put(m.AsSpan(6), distance);
        return m;
    }

    /// <summary>12 bytes: allow-disable, red and green features, weight threshold, weight scaler (no mode byte).</summary>
    public static byte[] Buttons(bool allowDisable, byte red, byte green, int weightThreshold, float weightScaler)
    {
        var m = new byte[12];
        m[0] = CommandIds.BUTTON_FEATURES;
        m[1] = Flag(allowDisable);
        m[2] = red;
        m[3] = green;
        Put(m.AsSpan(4), weightThreshold);
        Put(m.AsSpan(8), weightScaler);
        return m;
    }

    public static byte[] ControlMode(SimulatorControlMode mode)
    {
        var m = new byte[57];
        m[0] = CommandIds.SET_PID_PARAMS;
        m[1] = mode.Id;
        NameField(mode.Name, m.AsSpan(2, Commands.NAME_FIELD_LENGTH));
        var gains = mode.Gains;
        for (var i = 0; i < gains.Length; i++) Put(m.AsSpan(17 + 4 * i), gains[i]);
        Put(m.AsSpan(53), mode.DOffset);
        return m;
    }

    /// <summary>The new name: no length byte, so the app takes it to the end of its read.</summary>
    public static byte[] Name(string name)
    {
        var t = Encoding.ASCII.GetBytes(name);
        var m = new byte[1 + t.Length];
        m[0] = (byte)CommandIds.SET_NAME;
        t.CopyTo(m, 1);
        return m;
    }

    private static void NameField(string name, Span<byte> field)
    {
        var cut = name.Length > field.Length ? name[..field.Length] : name;
        Encoding.ASCII.GetBytes(cut, field);
    }

    private static byte Flag(bool b) => b ? (byte)1 : (byte)0;
}
