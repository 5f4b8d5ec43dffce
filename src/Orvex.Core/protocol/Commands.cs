using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Orvex;

/// <summary>
/// Field encodings, the length table of incoming messages, and the builders of outgoing ones. Every builder
/// returns a new array that is one whole message, identifier first; builders never send. Builders whose layout
/// depends on the model have an overload taking the model; the short form reads the connected model.
/// </summary>
public static partial class Commands
{
    // Static messages: built once, shared. Callers must not write into them.
    public static readonly byte[] GET_MODES = [CommandIds.GET_MODES];
    public static readonly byte[] GET_ALL_APP_PARAMS = [CommandIds.GET_ALL_APP_PARAMS];
    public static readonly byte[] KICK_GAME = [CommandIds.KICK_GAME];
    public static readonly byte[] CALIBRATE = [CommandIds.CALIBRATE];
    public static readonly byte[] SAVE_SETTINGS = [CommandIds.SAVE_SETTINGS];
    public static readonly byte[] GET_SENSOR_STATUS = [CommandIds.GET_SENSOR_STATUS];
    public static readonly byte[] DEVICE_DISCOVERY = Encoding.ASCII.GetBytes("ORV_CALLING");
    public static readonly byte[] START = [CommandIds.START];
    public static readonly byte[] STOP = [CommandIds.STOP];
    public static readonly byte[] EXIT = [CommandIds.EXIT];
    public static readonly byte[] RESET_PORT = [CommandIds.RESET_PORTS];
    public static readonly byte[] GET_GAME_PARAMS = [CommandIds.GET_GAME_PARAMS];

    /// <summary>The model of the connected simulator, as the builders and the length table see it.</summary>
    public static DeviceType CurrentDeviceType =>
        Host.Current?.Single<IDeviceModelSource>()?.CurrentDeviceType ?? DeviceType.ORV1;

    // ---- field encodings ----

    public static byte[] IntToByteArray(int intValue)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, intValue);
        return b;
    }

    public static byte[] FloatToByteArray(float floatValue)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, floatValue);
        return b;
    }

    public static byte[] BoolToByteArray(bool boolValue) => [boolValue ? (byte)1 : (byte)0];

    /// <summary>A new array with <paramref name="newByte"/> in front of <paramref name="bArray"/>.</summary>
    public static byte[] AddByteToArray(byte[] bArray, byte newByte)
    {
        var result = new byte[bArray.Length + 1];
        result[0] = newByte;
        bArray.CopyTo(result, 1);
        return result;
    }

    public static int ByteArrayToInt(byte[] intBytes, int startIndex) =>
        BinaryPrimitives.ReadInt32BigEndian(intBytes.AsSpan(startIndex, 4));

    public static float ByteArrayToFloat(byte[] floatBytes, int startIndex) =>
        BinaryPrimitives.ReadSingleBigEndian(floatBytes.AsSpan(startIndex, 4));

    public static bool ByteArrayToBool(byte[] boolBytes, int startIndex) => boolBytes[startIndex] != 0;

    /// <summary>Splits an unsigned 16-bit number into its low and high bytes.</summary>
    public static void FromShort(ushort number, out byte byte1, out byte byte2)
    {
        byte1 = (byte)(number & 0xFF);
        byte2 = (byte)(number >> 8);
    }

    /// <summary>Subtracts 360 from an angle of 180 or more (once).</summary>
    public static float SignedForm(float angle) => angle >= 180f ? angle - 360f : angle;

    /// <summary>Adds 360 to a negative angle (once).</summary>
    public static float UnsignedForm(float angle) => angle < 0f ? angle + 360f : angle;

    // ---- length table ----

    /// <summary>
    /// Total length of an incoming message with identifier <paramref name="id"/>, identifier included; −1 when the
    /// next byte holds the length, −2 when not recognised, −3 for the Wi-Fi strength answer.
    /// </summary>
    public static int COMMAND_LENGTH_FOR_ID(byte id) => COMMAND_LENGTH_FOR_ID(id, CurrentDeviceType);

    public static int COMMAND_LENGTH_FOR_ID(byte id, DeviceType model) => id switch
    {
        0x32 => 5,
        0x34 => -1,
        0x40 => 13,
        0x50 => -1,
        0x60 => 2,
        0x61 => model == DeviceType.ORV2 ? 3 : 2,
        0x62 => 2,
        0x63 => 5,
        0x64 => 5,
        0x70 => 5,
        0x80 => 2,
        0xA1 or 0xA2 or 0xA3 => 1,
        0xA5 => -1,
        0xD2 => model == DeviceType.ORV2 ? 38 : 36,
        0xD4 => -1,
        0xD5 => 5,
        0xD7 => model == DeviceType.ORV2 ? 18 : 17,
        0xD8 => -1,
        0xD9 => 5,
        0xE1 => 18,
        0xE2 => 2,
        0xE4 => 9,
        0xE5 => -1,
        0xE9 => 3,
        0xEA => -3,
        0xEB => -1,
        0xF3 => -1,
        0xF4 => 3,
        0xF8 => 10,
        0xFA => 12,
        0xFF => 57,
        _ => -2,
    };

    // ---- UDP texts ----

    /// <summary>
    /// Fixed-width angle text "ddd.dd": two decimals truncated toward zero (not rounded), then wrapped into
    /// [0, 360) ("005.00", "012.34", "270.00" for −90). NaN and infinities, which name no direction, give the rest
    /// position "000.00".
    /// </summary>
    public static string FormatRotation(float f) =>
        string.Create(6, WrappedHundredths(f), static (s, h) =>
        {
            s[0] = (char)('0' + h / 10000);
            s[1] = (char)('0' + h / 1000 % 10);
            s[2] = (char)('0' + h / 100 % 10);
            s[3] = '.';
            s[4] = (char)('0' + h / 10 % 10);
            s[5] = (char)('0' + h % 10);
        });

    private const int HundredthsPerTurn = 36000;

    /// <summary>
    /// The angle in whole hundredths of a degree, truncated toward zero and wrapped into [0, 36000). The angle is
    /// read as its shortest decimal text, the number a person wrote: −127.99 is −12799 hundredths, although the
    /// nearest single-precision value lies a little above it. Integer arithmetic on that text is exact for every
    /// finite value, so no product or sum in floating point can push a digit over.
    /// </summary>
    internal static int WrappedHundredths(float f)
    {
        if (!float.IsFinite(f)) return 0;
        Span<char> text = stackalloc char[32];
        f.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
        text = text[..length];

        var negative = text[0] == '-';
        if (negative) text = text[1..];
        var e = text.IndexOfAny('E', 'e');
        var exponent = e < 0 ? 0 : int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = e < 0 ? text : text[..e];
        var point = mantissa.IndexOf('.');
        Span<char> digits = stackalloc char[mantissa.Length];
        var count = 0;
        foreach (var c in mantissa)
            if (c != '.') digits[count++] = c;
        // Digits before the decimal point of the value times 100.
        var whole = (point < 0 ? count : point) + exponent + 2;

        var hundredths = 0;
        for (var i = 0; i < whole; i++)
            hundredths = (hundredths * 10 + (i < count ? digits[i] - '0' : 0)) % HundredthsPerTurn;
        return negative ? (HundredthsPerTurn - hundredths) % HundredthsPerTurn : hundredths;
    }

    public static string SET_POSITION(float yaw, float pitch, float roll) =>
        "Y[" + FormatRotation(yaw) + "]P[" + FormatRotation(pitch) + "]R[" + FormatRotation(roll) + "]";

    public static string ACTUAL_POS(float yaw, float pitch, float roll) => SET_POSITION(yaw, pitch, roll);

    public static string SEND_POSITIONS_AND_SPEED(float actYaw, float actPitch, float actRoll,
        float gameYaw, float gamePitch, float gameRoll, float speedYaw, float speedPitch, float speedRoll,
        string x1, string x2, string x3) =>
        "SY[" + FormatRotation(actYaw) + "]SP[" + FormatRotation(actPitch) + "]SR[" + FormatRotation(actRoll) + "]"
        + "GY[" + FormatRotation(gameYaw) + "]GP[" + FormatRotation(gamePitch) + "]GR[" + FormatRotation(gameRoll) + "]"
        + "S1[" + FormatRotation(speedYaw) + "]S2[" + FormatRotation(speedPitch) + "]S3[" + FormatRotation(speedRoll) + "]"
        + "X1[" + x1 + "]X2[" + x2 + "]X3[" + x3 + "]";

    /// <summary>The 390-byte UDP LED frame: B2, the counter little-endian, 129 triplets green, red, blue.</summary>
    public static byte[] UDP_LED_CMD(ReadOnlySpan<Rgba> colors)
    {
        if (colors.Length < LED_FRAME_COUNT)
            throw new ArgumentException("the LED frame needs " + LED_FRAME_COUNT + " colours, got " + colors.Length, nameof(colors));
        var frame = NewLedFrame();
        for (var i = 0; i < LED_FRAME_COUNT; i++) PutLed(frame, i, colors[i]);
        return frame;
    }

    public static byte[] UDP_LED_CMD(Rgba color)
    {
        var frame = NewLedFrame();
        for (var i = 0; i < LED_FRAME_COUNT; i++) PutLed(frame, i, color);
        return frame;
    }

    /// <summary>Number of LEDs one UDP frame carries.</summary>
    public const int LED_FRAME_COUNT = 129;

    private static byte[] NewLedFrame()
    {
        var frame = new byte[3 + LED_FRAME_COUNT * 3];
        frame[0] = CommandIds.UDP_LED_CMD;
        // Each host counts its own frames; one built outside any host carries 0.
        var counter = Host.Current?.NextUdpLedCounter() ?? 0;
        FromShort(counter, out frame[1], out frame[2]);
        return frame;
    }

    private static void PutLed(byte[] frame, int i, Rgba c)
    {
        var o = 3 + i * 3;
        frame[o] = c.G8;
        frame[o + 1] = c.R8;
        frame[o + 2] = c.B8;
    }
}
