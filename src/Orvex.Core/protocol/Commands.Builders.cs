using System.Buffers.Binary;
using System.Text;

namespace Orvex;

public static partial class Commands
{
    /// <summary>Writes one message into an exactly sized array; the identifier goes first.</summary>
    private ref struct MessageWriter
    {
        private readonly byte[] buffer;
        private int position;

        public MessageWriter(byte id, int payloadLength)
        {
            buffer = new byte[1 + payloadLength];
            buffer[0] = id;
            position = 1;
        }

        public void Byte(byte b) => buffer[position++] = b;

        public void Flag(bool b) => buffer[position++] = b ? (byte)1 : (byte)0;

        public void Int(int v)
        {
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(position), v);
            position += 4;
        }

        public void Float(float v)
        {
            BinaryPrimitives.WriteSingleBigEndian(buffer.AsSpan(position), v);
            position += 4;
        }

        /// <summary>15 bytes: the name cut to 15 characters, ASCII, padded with zeros.</summary>
        public void Name15(string name)
        {
            var cut = name.Length > NAME_FIELD_LENGTH ? name[..NAME_FIELD_LENGTH] : name;
            Encoding.ASCII.GetBytes(cut, buffer.AsSpan(position, NAME_FIELD_LENGTH));
            position += NAME_FIELD_LENGTH;
        }

        public void Text(string text)
        {
            position += Encoding.ASCII.GetBytes(text, buffer.AsSpan(position));
        }

        public readonly byte[] Done() => buffer;
    }

    /// <summary>Width of the fixed name field of control-mode messages.</summary>
    public const int NAME_FIELD_LENGTH = 15;

    private static byte[] Single(byte id) => [id];

    private static byte[] WithText(byte id, string text)
    {
        text ??= "";
        var w = new MessageWriter(id, Encoding.ASCII.GetByteCount(text));
        w.Text(text);
        return w.Done();
    }

    private static byte[] WithInt(byte id, int value)
    {
        var w = new MessageWriter(id, 4);
        w.Int(value);
        return w.Done();
    }

    private static byte[] WithFloat(byte id, float value)
    {
        var w = new MessageWriter(id, 4);
        w.Float(value);
        return w.Done();
    }

    private static byte[] WithByte(byte id, byte value) => [id, value];

    private static byte[] WithFlag(byte id, bool value) => [id, value ? (byte)1 : (byte)0];

    private static byte[] WithThreeFloats(byte id, float a, float b, float c)
    {
        var w = new MessageWriter(id, 12);
        w.Float(a);
        w.Float(b);
        w.Float(c);
        return w.Done();
    }

    // ---- session and motion ----

    public static byte[] CHECK_IN_APP(int udpListeningPort) => WithInt(CommandIds.CHECK_IN_APP, udpListeningPort);

    public static byte[] CHECK_IN(int udpListeningPort, string gameName)
    {
        gameName ??= "";
        var w = new MessageWriter(CommandIds.CHECK_IN, 4 + Encoding.ASCII.GetByteCount(gameName));
        w.Int(udpListeningPort);
        w.Text(gameName);
        return w.Done();
    }

    /// <summary>The stop message: A2 and whether the simulator should park afterwards.</summary>
    public static byte[] STOP_DEVICE(bool park) => WithFlag(CommandIds.STOP, park);

    /// <summary>The calibrate message with its mode: 1 all axes, 0 not all axes, 2 automatic.</summary>
    public static byte[] CALIBRATE_MODE(byte mode) => WithByte(CommandIds.CALIBRATE, mode);

    public static byte[] ROCKING(byte cmd, byte amp, byte hz) =>
        cmd == 2 ? Single(CommandIds.ROCKING) : [CommandIds.ROCKING, cmd, amp, hz];

    public static byte[] GET_SIM_OFFSET(bool set, float yaw, float pitch, float roll)
    {
        var w = new MessageWriter(CommandIds.GET_SIM_OFFSET, 13);
        w.Byte(set ? (byte)1 : (byte)0);
        w.Float(yaw);
        w.Float(pitch);
        w.Float(roll);
        return w.Done();
    }

    // ---- limits and power ----

    public static byte[] SET_MAX_POWER(int maxPower) => WithInt(CommandIds.SET_POWER, Math.Clamp(maxPower, 0, 99));

    public static byte[] SET_TILT_LIMITS(int pitchFrontMax, int pitchBackMax, int rollMax)
    {
        var w = new MessageWriter(CommandIds.SET_TILT_LIMITS, 12);
        w.Int(pitchFrontMax);
        w.Int(pitchBackMax);
        w.Int(rollMax);
        return w.Done();
    }

    public static byte[] SET_YAW_LIMIT(int yawMax) => WithInt(CommandIds.SET_YAW_LIMIT, yawMax);

    public static byte[] SET_YAW_RETURN_LIMIT(float returnLimit) => WithFloat(CommandIds.SET_YAW_RETURN_LIMIT, returnLimit);

    public static byte[] SET_HAS_YAW_LIMIT(bool hasYawLimit) => WithFlag(CommandIds.SET_HAS_YAW_LIMIT, hasYawLimit);

    public static byte[] SET_HAS_BUZZER(bool hasBuzzer, byte vLimit) => SET_HAS_BUZZER(hasBuzzer, vLimit, CurrentDeviceType);

    /// <summary><c>ORV2</c>: flag and vibration limit; <c>ORV1</c>: flag; <c>EMU</c>: an empty array (nothing to write).</summary>
    public static byte[] SET_HAS_BUZZER(bool hasBuzzer, byte vLimit, DeviceType model) => model switch
    {
        DeviceType.ORV2 => [CommandIds.SET_HAS_BUZZER, hasBuzzer ? (byte)1 : (byte)0, vLimit],
        DeviceType.ORV1 => WithFlag(CommandIds.SET_HAS_BUZZER, hasBuzzer),
        _ => [],
    };

    public static byte[] SET_YAW_REACH_LIMIT(int reachLimit) => WithInt(CommandIds.SET_YAW_REACH_LIMIT, reachLimit);

    public static byte[] SET_YAW_LIMIT_SPEED(float degreePerSec) => WithFloat(CommandIds.SET_YAW_LIMIT_SPEED, degreePerSec);

    public static byte[] SET_FAN(bool isOn) => WithFlag(CommandIds.SET_FAN, isOn);

    // ---- setting groups ----

    public static byte[] TCS_SETTING(byte minPWM, byte percent, byte offsetIncrease, byte offsetDecrease) =>
        [CommandIds.TCS_SETTING, minPWM, percent, offsetIncrease, offsetDecrease];

    public static byte[] DRIFTCORRECTION_SETTING(bool enabled, byte historysize, byte accusize, byte strictness) =>
        [CommandIds.DRIFTCORRECTION_CMD, enabled ? (byte)1 : (byte)0, historysize, accusize, strictness];

    public static byte[] PARKING_SETTING(float yaw, float pitch, float roll, float time, bool autopark) =>
        PARKING_SETTING(yaw, pitch, roll, time, autopark, CurrentDeviceType);

    /// <summary>Four floats; the autopark flag follows only for <c>ORV2</c> (17 or 18 bytes).</summary>
    public static byte[] PARKING_SETTING(float yaw, float pitch, float roll, float time, bool autopark, DeviceType model)
    {
        var orv2 = model == DeviceType.ORV2;
        var w = new MessageWriter(CommandIds.PARKING_SETTING, orv2 ? 17 : 16);
        w.Float(yaw);
        w.Float(pitch);
        w.Float(roll);
        w.Float(time);
        if (orv2) w.Flag(autopark);
        return w.Done();
    }

    public static byte[] INTERVAL_SETTING(byte telemetry, byte udp) => [CommandIds.SET_INTERVALS, telemetry, udp];

    public static byte[] LAGCOMPENSATION_SETTING(bool set, bool enable, int time, float distance)
    {
        if (!set) return Single(CommandIds.LAGCOMPENSATION);
        var w = new MessageWriter(CommandIds.LAGCOMPENSATION, 9);
        w.Flag(enable);
        w.Int(time);
        w.Float(distance);
        return w.Done();
    }

    public static byte[] BUTTON_FEATURES(ButtonFeatureMode mode, bool allowDisable, byte red, byte green, int weightTreshold, float weightScaler)
    {
        var w = new MessageWriter(CommandIds.BUTTON_FEATURES, 12);
        w.Byte((byte)mode);
        w.Flag(allowDisable);
        w.Byte(red);
        w.Byte(green);
        w.Int(weightTreshold);
        w.Float(weightScaler);
        return w.Done();
    }

    public static byte[] SMARTPLUG(bool set, SmartplugType state, string ip) => SMARTPLUG(set, state, ip, CurrentDeviceType);

    /// <summary><c>ORV2</c>: the request (E1) or state and address; <c>ORV1</c>: the address; <c>EMU</c>: an empty array.</summary>
    public static byte[] SMARTPLUG(bool set, SmartplugType state, string ip, DeviceType model)
    {
        ip ??= "";
        switch (model)
        {
            case DeviceType.ORV2:
                if (!set) return Single(CommandIds.SMARTPLUG_CMD);
                var w = new MessageWriter(CommandIds.SMARTPLUG_CMD, 1 + Encoding.ASCII.GetByteCount(ip));
                w.Byte((byte)state);
                w.Text(ip);
                return w.Done();
            case DeviceType.ORV1:
                return WithText(CommandIds.SMARTPLUG_CMD, ip);
            default:
                return [];
        }
    }

    // ---- control modes ----

    public static byte[] GET_PID_PARAMS(byte id) => WithByte(CommandIds.GET_PID_PARAMS, id);

    public static byte[] SET_GAME_MODE(byte id) => WithByte(CommandIds.SET_GAME_MODE, id);

    public static byte[] DELETE_GAME_MODE(byte id) => WithByte(CommandIds.DELETE_GAME_MODE, id);

    public static byte[] NEW_PID_PARAMS(string name, float yaw_P, float yaw_I, float yaw_D, float pitch_P, float pitch_I,
        float pitch_D, float roll_P, float roll_I, float roll_D, byte dOffset)
    {
        var w = new MessageWriter(CommandIds.NEW_PID_PARAMS, NAME_FIELD_LENGTH + 36 + 4);
        WritePid(ref w, name, yaw_P, yaw_I, yaw_D, pitch_P, pitch_I, pitch_D, roll_P, roll_I, roll_D, dOffset);
        return w.Done();
    }

    public static byte[] SET_PID_PARAMS(byte id, string name, float yaw_P, float yaw_I, float yaw_D, float pitch_P,
        float pitch_I, float pitch_D, float roll_P, float roll_I, float roll_D, byte dOffset)
    {
        var w = new MessageWriter(CommandIds.SET_PID_PARAMS, 1 + NAME_FIELD_LENGTH + 36 + 4);
        w.Byte(id);
        WritePid(ref w, name, yaw_P, yaw_I, yaw_D, pitch_P, pitch_I, pitch_D, roll_P, roll_I, roll_D, dOffset);
        return w.Done();
    }

    private static void WritePid(ref MessageWriter w, string name, float yaw_P, float yaw_I, float yaw_D, float pitch_P,
        float pitch_I, float pitch_D, float roll_P, float roll_I, float roll_D, byte dOffset)
    {
        w.Name15(name ?? "");
        w.Float(yaw_P);
        w.Float(yaw_I);
        w.Float(yaw_D);
        w.Float(pitch_P);
        w.Float(pitch_I);
        w.Float(pitch_D);
        w.Float(roll_P);
        w.Float(roll_I);
        w.Float(roll_D);
        w.Int(dOffset);
    }

    public static byte[] SET_YAW_PID(float p, float i, float d) => WithThreeFloats(CommandIds.SET_YAW_PID, p, i, d);

    public static byte[] SET_PITCH_PID(float p, float i, float d) => WithThreeFloats(CommandIds.SET_PITCH_PID, p, i, d);

    public static byte[] SET_ROLL_PID(float p, float i, float d) => WithThreeFloats(CommandIds.SET_ROLL_PID, p, i, d);

    public static byte[] GET_MODES_ANS() => Single(CommandIds.GET_MODES_ANS);

    // ---- maintenance and information ----

    public static byte[] GET_SYSTEM_INFO() => Single(CommandIds.SYSTEM_INFO);

    public static byte[] GET_SIMULATOR_STATE() => Single(CommandIds.GET_SIM_STATE);

    public static byte[] GET_WIFI_STRENGTH() => Single(CommandIds.GET_WIFI_STRENGTH);

    /// <summary>The temperature request, the single byte E4.</summary>
    public static byte[] GET_TEMPS() => Single(CommandIds.GET_TEMPS);

    public static byte[] REPAIR_IMU() => Single(CommandIds.REPAIR_IMU_CMD);

    public static byte[] SHUT_DOWN(bool restart) => WithFlag(CommandIds.SHUT_DOWN, restart);

    public static byte[] SET_DEVICE_NAME(string name) => WithText((byte)CommandIds.SET_NAME, name);

    public static byte[] REGISTER_DEBUG(bool enable) => [CommandIds.REGISTER_DEBUG, enable ? (byte)1 : (byte)0, 0x00];

    public static byte[] SET_LED_EFFECT(ReadOnlySpan<byte> bytes)
    {
        var message = new byte[1 + bytes.Length];
        message[0] = CommandIds.SET_LED_EFFECTS;
        bytes.CopyTo(message.AsSpan(1));
        return message;
    }

    public static byte[] SET_LED_STRIP_COLOR(int red, int green, int blue)
    {
        var w = new MessageWriter(CommandIds.SET_LED_STRIP_COLOR, 12);
        w.Int(red);
        w.Int(green);
        w.Int(blue);
        return w.Done();
    }

    public static byte[] SET_LED_STRIP_MODE(string modeId) => WithText(CommandIds.SET_LED_STRIP_MODE, modeId);

    public static byte[] SET_SIMU_INPUT_PORT(int port) => WithInt(CommandIds.SET_SIMU_INPUT_PORT, port);

    public static byte[] SET_GAME_INPUT_PORT(int port) => WithInt(CommandIds.SET_GAME_INPUT_PORT, port);

    public static byte[] SET_OUTPUT_PORT(int port) => WithInt(CommandIds.SET_OUTPUT_PORT, port);

    public static byte[] SET_GAME_IP_ADDRESS(string ip) => WithText(CommandIds.SET_GAME_IP_ADDRESS, ip);

    public static byte[] GAME_PARAMS(string parameters) => WithText(CommandIds.GET_GAME_PARAMS, parameters);

    // ---- telemetry (D8 and a sub-command) ----

    public static byte[] TELEMETRY_REQUEST(byte page) => [CommandIds.TELEMETRY_UPLOAD, 0x00, page];

    public static byte[] TELEMETRY_AUTOSAVE(bool on) => [CommandIds.TELEMETRY_UPLOAD, 0x01, on ? (byte)1 : (byte)0];

    /// <summary>D8, the sub-command, then the file name when one is given.</summary>
    public static byte[] TELEMETRY_CMD(TelemetryCommandEnum telCmd, string? file = null) =>
        WithSubCommand((byte)telCmd, string.IsNullOrEmpty(file) ? null : file);

    /// <summary>D8 04, then "file|msg" when a file is given.</summary>
    public static byte[] TELEMETRY_UPLOAD(string? file, string? msg) =>
        WithSubCommand((byte)TelemetryCommandEnum.Upload, string.IsNullOrEmpty(file) ? null : file + "|" + msg);

    public static byte[] TELEMETRY_MANUALSAVE() => [CommandIds.TELEMETRY_UPLOAD, (byte)TelemetryCommandEnum.ManualSave];

    /// <summary>D8 followed directly by the text (no sub-command byte).</summary>
    public static byte[] TELEMETRY_UPLOAD(string msg)
    {
        Log.Info(string.Format("Uploading telemetry {0}", msg));
        return WithText(CommandIds.TELEMETRY_UPLOAD, msg);
    }

    private static byte[] WithSubCommand(byte sub, string? text)
    {
        var w = new MessageWriter(CommandIds.TELEMETRY_UPLOAD, 1 + (text == null ? 0 : Encoding.ASCII.GetByteCount(text)));
        w.Byte(sub);
        if (text != null) w.Text(text);
        return w.Done();
    }

    // ---- answers (the simulator's side; the emulator sends them) ----

    public static byte[] CHECK_IN_ANS(bool isAvailable, string gameName, string ipAddress) =>
        WithText(CommandIds.CHECK_IN_ANS, isAvailable ? "AVAILABLE" : "RESERVED;" + gameName + ";" + ipAddress);

    public static byte[] CHECK_IN_ANS_APP(bool isAvailable, string ipAddress) =>
        WithText(CommandIds.CHECK_IN_ANS_APP, isAvailable ? "AVAILABLE" : "RESERVED;" + ipAddress);

    public static byte[] ERROR(byte level, string description)
    {
        description ??= "";
        var w = new MessageWriter(CommandIds.ERROR, 1 + Encoding.ASCII.GetByteCount(description));
        w.Byte(level);
        w.Text(description);
        return w.Done();
    }
}
