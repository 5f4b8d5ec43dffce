/*
 * Supplies the rows that the theories in the other half of CommandsTests run on. A Builders row
 * holds a delegate, which the test invokes later, with the hex text and byte count it must give;
 * numbers are big-endian, so the int 28067 is 00 00 6D A3 and the float 0.5 is 3F 00 00 00. Text
 * and count are written separately, so a layout change must update both. Rows whose result depends
 * on the model pass a DeviceType and need no host. Rotations pairs angles with their fixed-width
 * text, and Lengths gives one expected result per model for an id, negative results included.
 */
using System.Text;

namespace Orvex.Tests.protocol;

public sealed partial class CommandsTests
{
    /// <summary>
    /// Gives the text's ASCII bytes in the spaced form that Hex.Of uses for the actual bytes, so
    /// the two compare as strings: A("Race") is "52 61 63 65". The result has no space at either
    /// end, so a row adds its own, as in "F5 " + A("Race") + " 00". ASCII encoding turns any other
    /// character into a question mark, 3F, which is why the "Café" row spells its bytes out rather
    /// than hiding the replacement behind this helper.
    /// </summary>
    private static string A(string text) => Hex.Of(Encoding.ASCII.GetBytes(text));

    /// <summary>
    /// Twelve zero bytes, the room taken by three four-byte floats. In the SET_PID_PARAMS row the
    /// first of the four copies is not numbers but the padding of "abc" to 15 bytes, so the row
    /// adds up as 2 + 3 + 12 + 36 + 4 = 57. The 15-character name of the NEW_PID_PARAMS row needs
    /// no padding, so three copies do: 1 + 15 + 36 + 4 = 56. It has no space at either end, so the
    /// rows put one between copies.
    /// </summary>
    private static readonly string Zeros12 = "00 00 00 00 00 00 00 00 00 00 00 00";

    // name, builder, expected bytes, total length
    public static TheoryData<string, Func<byte[]>, string, int> Builders => new()
    {
        { "CHECK_IN_APP(28067)", () => Commands.CHECK_IN_APP(28067), "33 00 00 6D A3", 5 },
        { "CHECK_IN(28067, Race)", () => Commands.CHECK_IN(28067, "Race"), "30 00 00 6D A3 " + A("Race"), 9 },
        { "stop and park", () => Commands.STOP_DEVICE(true), "A2 01", 2 },
        { "stop without park", () => Commands.STOP_DEVICE(false), "A2 00", 2 },
        { "calibrate automatic", () => Commands.CALIBRATE_MODE(2), "55 02", 2 },
        { "ROCKING(2, 7, 9)", () => Commands.ROCKING(2, 7, 9), "F4", 1 },
        { "ROCKING(1, 30, 5)", () => Commands.ROCKING(1, 30, 5), "F4 01 1E 05", 4 },
        { "ROCKING(0, 0, 0)", () => Commands.ROCKING(0, 0, 0), "F4 00 00 00", 4 },
        { "GET_SIM_OFFSET(true, 1, -1, 0.5)", () => Commands.GET_SIM_OFFSET(true, 1, -1, 0.5f), "E7 01 3F 80 00 00 BF 80 00 00 3F 00 00 00", 14 },
        { "GET_SIM_OFFSET(false, 0, 0, 0)", () => Commands.GET_SIM_OFFSET(false, 0, 0, 0), "E7 00 00 00 00 00 00 00 00 00 00 00 00 00", 14 },
        { "SET_MAX_POWER(150)", () => Commands.SET_MAX_POWER(150), "32 00 00 00 63", 5 },
        { "SET_MAX_POWER(-5)", () => Commands.SET_MAX_POWER(-5), "32 00 00 00 00", 5 },
        { "SET_MAX_POWER(60)", () => Commands.SET_MAX_POWER(60), "32 00 00 00 3C", 5 },
        { "SET_TILT_LIMITS(10, 20, 30)", () => Commands.SET_TILT_LIMITS(10, 20, 30), "40 00 00 00 0A 00 00 00 14 00 00 00 1E", 13 },
        { "SET_YAW_LIMIT(-90)", () => Commands.SET_YAW_LIMIT(-90), "70 FF FF FF A6", 5 },
        { "SET_YAW_RETURN_LIMIT(0.5)", () => Commands.SET_YAW_RETURN_LIMIT(0.5f), "64 3F 00 00 00", 5 },
        { "SET_HAS_YAW_LIMIT(true)", () => Commands.SET_HAS_YAW_LIMIT(true), "62 01", 2 },
        { "SET_HAS_BUZZER ORV2", () => Commands.SET_HAS_BUZZER(true, 40, DeviceType.ORV2), "61 01 28", 3 },
        { "SET_HAS_BUZZER ORV1", () => Commands.SET_HAS_BUZZER(true, 40, DeviceType.ORV1), "61 01", 2 },
        { "SET_HAS_BUZZER EMU writes nothing", () => Commands.SET_HAS_BUZZER(true, 40, DeviceType.EMU), "", 0 },
        { "SET_YAW_REACH_LIMIT(1)", () => Commands.SET_YAW_REACH_LIMIT(1), "63 00 00 00 01", 5 },
        { "SET_YAW_LIMIT_SPEED(2)", () => Commands.SET_YAW_LIMIT_SPEED(2), "71 40 00 00 00", 5 },
        { "SET_FAN(false)", () => Commands.SET_FAN(false), "60 00", 2 },
        { "TCS_SETTING request", () => Commands.TCS_SETTING(0, 0, 0, 0), "D5 00 00 00 00", 5 },
        { "TCS_SETTING(10, 50, 3, 4)", () => Commands.TCS_SETTING(10, 50, 3, 4), "D5 0A 32 03 04", 5 },
        { "DRIFTCORRECTION_SETTING(true, 20, 5, 3)", () => Commands.DRIFTCORRECTION_SETTING(true, 20, 5, 3), "D9 01 14 05 03", 5 },
        { "PARKING_SETTING request ORV1", () => Commands.PARKING_SETTING(-1, -1, -1, -1, false, DeviceType.ORV1), "D7 BF 80 00 00 BF 80 00 00 BF 80 00 00 BF 80 00 00", 17 },
        { "PARKING_SETTING ORV2", () => Commands.PARKING_SETTING(0, 10, -1, 1.5f, true, DeviceType.ORV2), "D7 00 00 00 00 41 20 00 00 BF 80 00 00 3F C0 00 00 01", 18 },
        { "PARKING_SETTING EMU", () => Commands.PARKING_SETTING(0, 10, -1, 1.5f, true, DeviceType.EMU), "D7 00 00 00 00 41 20 00 00 BF 80 00 00 3F C0 00 00", 17 },
        { "INTERVAL_SETTING(10, 2)", () => Commands.INTERVAL_SETTING(10, 2), "E9 0A 02", 3 },
        { "LAGCOMPENSATION request", () => Commands.LAGCOMPENSATION_SETTING(false, true, 5, 1), "F8", 1 },
        { "LAGCOMPENSATION(true, true, 120, 0.5)", () => Commands.LAGCOMPENSATION_SETTING(true, true, 120, 0.5f), "F8 01 00 00 00 78 3F 00 00 00", 10 },
        { "BUTTON_FEATURES request", () => Commands.BUTTON_FEATURES(ButtonFeatureMode.REQUEST, false, 0, 0, 0, 0), "FA 00 00 00 00 00 00 00 00 00 00 00 00", 13 },
        { "BUTTON_FEATURES set", () => Commands.BUTTON_FEATURES(ButtonFeatureMode.SET, true, 255, 128, 500, 1.5f), "FA 01 01 FF 80 00 00 01 F4 3F C0 00 00", 13 },
        { "SMARTPLUG request ORV2", () => Commands.SMARTPLUG(false, SmartplugType.OFF, "", DeviceType.ORV2), "E1", 1 },
        { "SMARTPLUG set ORV2", () => Commands.SMARTPLUG(true, SmartplugType.WIFI, "10.0.0.7", DeviceType.ORV2), "E1 02 " + A("10.0.0.7"), 10 },
        { "SMARTPLUG ORV1", () => Commands.SMARTPLUG(true, SmartplugType.BUILTIN, "10.0.0.7", DeviceType.ORV1), "E1 " + A("10.0.0.7"), 9 },
        { "SMARTPLUG EMU writes nothing", () => Commands.SMARTPLUG(true, SmartplugType.WIFI, "10.0.0.7", DeviceType.EMU), "", 0 },
        { "GET_PID_PARAMS(3)", () => Commands.GET_PID_PARAMS(3), "F1 03", 2 },
        { "SET_GAME_MODE(4)", () => Commands.SET_GAME_MODE(4), "80 04", 2 },
        { "DELETE_GAME_MODE(5)", () => Commands.DELETE_GAME_MODE(5), "F7 05", 2 },
        {
            "NEW_PID_PARAMS(Race ...)", () => Commands.NEW_PID_PARAMS("Race", 1, 0, 0.5f, 2, 0, 0, 10, 0, 0, 7),
            "F5 " + A("Race") + " 00 00 00 00 00 00 00 00 00 00 00"
            + " 3F 80 00 00 00 00 00 00 3F 00 00 00"
            + " 40 00 00 00 00 00 00 00 00 00 00 00"
            + " 41 20 00 00 00 00 00 00 00 00 00 00"
            + " 00 00 00 07", 56
        },
        {
            "NEW_PID_PARAMS 20-character name keeps 15", () => Commands.NEW_PID_PARAMS("ABCDEFGHIJKLMNOPQRST", 0, 0, 0, 0, 0, 0, 0, 0, 0, 0),
            "F5 " + A("ABCDEFGHIJKLMNO") + " " + Zeros12 + " " + Zeros12 + " " + Zeros12 + " 00 00 00 00", 56
        },
        {
            "SET_PID_PARAMS(9, abc ..., 255)", () => Commands.SET_PID_PARAMS(9, "abc", 0, 0, 0, 0, 0, 0, 0, 0, 0, 255),
            "FF 09 " + A("abc") + " " + Zeros12 + " " + Zeros12 + " " + Zeros12 + " " + Zeros12 + " 00 00 00 FF", 57
        },
        { "SET_YAW_PID(1, 2, 0.5)", () => Commands.SET_YAW_PID(1, 2, 0.5f), "99 3F 80 00 00 40 00 00 00 3F 00 00 00", 13 },
        { "SET_PITCH_PID(1, 2, 0.5)", () => Commands.SET_PITCH_PID(1, 2, 0.5f), "9A 3F 80 00 00 40 00 00 00 3F 00 00 00", 13 },
        { "SET_ROLL_PID(1, 2, 0.5)", () => Commands.SET_ROLL_PID(1, 2, 0.5f), "9B 3F 80 00 00 40 00 00 00 3F 00 00 00", 13 },
        { "GET_MODES_ANS()", Commands.GET_MODES_ANS, "F3", 1 },
        { "GET_SYSTEM_INFO()", Commands.GET_SYSTEM_INFO, "D4", 1 },
        { "GET_SIMULATOR_STATE()", Commands.GET_SIMULATOR_STATE, "E5", 1 },
        { "GET_WIFI_STRENGTH()", Commands.GET_WIFI_STRENGTH, "EA", 1 },
        { "temperatures", Commands.GET_TEMPS, "E4", 1 },
        { "REPAIR_IMU()", Commands.REPAIR_IMU, "E2", 1 },
        { "SHUT_DOWN(true)", () => Commands.SHUT_DOWN(true), "B2 01", 2 },
        { "SHUT_DOWN(false)", () => Commands.SHUT_DOWN(false), "B2 00", 2 },
        { "SET_DEVICE_NAME(Garage)", () => Commands.SET_DEVICE_NAME("Garage"), "50 " + A("Garage"), 7 },
        { "SET_DEVICE_NAME non-ASCII becomes ?", () => Commands.SET_DEVICE_NAME("Café"), "50 43 61 66 3F", 5 },
        { "REGISTER_DEBUG(true)", () => Commands.REGISTER_DEBUG(true), "E6 01 00", 3 },
        { "REGISTER_DEBUG(false)", () => Commands.REGISTER_DEBUG(false), "E6 00 00", 3 },
        { "SET_LED_EFFECT(01 02 03)", () => Commands.SET_LED_EFFECT([1, 2, 3]), "D2 01 02 03", 4 },
        { "SET_LED_STRIP_COLOR(255, 0, 16)", () => Commands.SET_LED_STRIP_COLOR(255, 0, 16), "D0 00 00 00 FF 00 00 00 00 00 00 00 10", 13 },
        { "SET_LED_STRIP_MODE(2)", () => Commands.SET_LED_STRIP_MODE("2"), "B1 32", 2 },
        { "SET_SIMU_INPUT_PORT(50010)", () => Commands.SET_SIMU_INPUT_PORT(50010), "10 00 00 C3 5A", 5 },
        { "SET_GAME_INPUT_PORT(50010)", () => Commands.SET_GAME_INPUT_PORT(50010), "11 00 00 C3 5A", 5 },
        { "SET_OUTPUT_PORT(50010)", () => Commands.SET_OUTPUT_PORT(50010), "12 00 00 C3 5A", 5 },
        { "SET_GAME_IP_ADDRESS(1.2.3.4)", () => Commands.SET_GAME_IP_ADDRESS("1.2.3.4"), "A4 " + A("1.2.3.4"), 8 },
        { "GAME_PARAMS(a;b)", () => Commands.GAME_PARAMS("a;b"), "81 61 3B 62", 4 },
        { "TELEMETRY_REQUEST(2)", () => Commands.TELEMETRY_REQUEST(2), "D8 00 02", 3 },
        { "TELEMETRY_AUTOSAVE(true)", () => Commands.TELEMETRY_AUTOSAVE(true), "D8 01 01", 3 },
        { "TELEMETRY_CMD(Delete, r.csv)", () => Commands.TELEMETRY_CMD(TelemetryCommandEnum.Delete, "r.csv"), "D8 02 " + A("r.csv"), 7 },
        { "TELEMETRY_CMD(View, r.csv)", () => Commands.TELEMETRY_CMD(TelemetryCommandEnum.View, "r.csv"), "D8 06 " + A("r.csv"), 7 },
        { "TELEMETRY_CMD(Clear) without a file", () => Commands.TELEMETRY_CMD(TelemetryCommandEnum.Clear), "D8 03", 2 },
        { "TELEMETRY_UPLOAD(r.csv, hi)", () => Commands.TELEMETRY_UPLOAD("r.csv", "hi"), "D8 04 " + A("r.csv|hi"), 10 },
        { "TELEMETRY_UPLOAD without a file", () => Commands.TELEMETRY_UPLOAD(null, "hi"), "D8 04", 2 },
        { "TELEMETRY_MANUALSAVE()", Commands.TELEMETRY_MANUALSAVE, "D8 05", 2 },
        { "TELEMETRY_UPLOAD(ride1) has no sub-command", () => Commands.TELEMETRY_UPLOAD("ride1"), "D8 " + A("ride1"), 6 },
        { "CHECK_IN_ANS available", () => Commands.CHECK_IN_ANS(true, "g", "1.2.3.4"), "31 " + A("AVAILABLE"), 10 },
        { "CHECK_IN_ANS reserved", () => Commands.CHECK_IN_ANS(false, "Race", "1.2.3.4"), "31 " + A("RESERVED;Race;1.2.3.4"), 22 },
        { "CHECK_IN_ANS_APP reserved", () => Commands.CHECK_IN_ANS_APP(false, "1.2.3.4"), "34 " + A("RESERVED;1.2.3.4"), 17 },
        { "ERROR(2, bad)", () => Commands.ERROR(2, "bad"), "A5 02 62 61 64", 5 },
        { "static GET_MODES", () => Commands.GET_MODES, "F2", 1 },
        { "static GET_ALL_APP_PARAMS", () => Commands.GET_ALL_APP_PARAMS, "F6", 1 },
        { "static KICK_GAME", () => Commands.KICK_GAME, "D3", 1 },
        { "static CALIBRATE", () => Commands.CALIBRATE, "55", 1 },
        { "static SAVE_SETTINGS", () => Commands.SAVE_SETTINGS, "B0", 1 },
        { "static GET_SENSOR_STATUS", () => Commands.GET_SENSOR_STATUS, "EB", 1 },
        { "static DEVICE_DISCOVERY", () => Commands.DEVICE_DISCOVERY, A("ORV_CALLING"), 11 },
        { "static START", () => Commands.START, "A1", 1 },
        { "static STOP", () => Commands.STOP, "A2", 1 },
        { "static EXIT", () => Commands.EXIT, "A3", 1 },
        { "static RESET_PORT", () => Commands.RESET_PORT, "01", 1 },
        { "static GET_GAME_PARAMS", () => Commands.GET_GAME_PARAMS, "81", 1 },
    };

    /// <summary>
    /// Extra digits are cut, not rounded, and cut towards zero before the wrap into 0 to 359.99. So
    /// -12.349 becomes -1234 hundredths, then 36000 - 1234 = 34766, "347.66", while -0.001 becomes
    /// 0 and not "359.99". A hundredth that a float cannot hold exactly must still come out as
    /// itself, as 325.58 does, yet 89.99999 must not be lifted to "090.00". NaN and infinity give
    /// "000.00". 1e9 leaves 280 after whole turns, although its hundredths, 1e11, overflow a 32-bit
    /// integer.
    /// </summary>
    public static TheoryData<float, string> Rotations => new()
    {
        { 5f, "005.00" },
        { 5.5f, "005.50" },
        { 12.345f, "012.34" },
        { -90f, "270.00" },
        { 359.999f, "359.99" },
        { 720f, "000.00" },
        { 0f, "000.00" },
        { 0.05f, "000.05" },
        { 123.45f, "123.45" },
        { 99.9f, "099.90" },
        { -0.001f, "000.00" },
        { -450f, "270.00" },
        { float.NaN, "000.00" },
        { float.NegativeInfinity, "000.00" },
        // Whole hundredths: no float sum or product lets a digit spill over.
        { -127.99f, "232.01" },
        { 360.01f, "000.01" },
        { 325.58f, "325.58" },
        { -0.01f, "359.99" },
        { -359.99f, "000.01" },
        { -360f, "000.00" },
        { 1079.99f, "359.99" },
        { -12.349f, "347.66" },
        { 89.99999f, "089.99" },
        { 1e-7f, "000.00" },
        { 1e9f, "280.00" },
        { -1e9f, "080.00" },
    };

    // id, ORV1, ORV2, EMU
    public static TheoryData<byte, int, int, int> Lengths => new()
    {
        { 0x32, 5, 5, 5 },
        { 0x34, -1, -1, -1 },
        { 0x40, 13, 13, 13 },
        { 0x50, -1, -1, -1 },
        { 0x61, 2, 3, 2 },
        { 0xA2, 1, 1, 1 },
        { 0xD2, 36, 38, 36 },
        { 0xD7, 17, 18, 17 },
        { 0xE1, 18, 18, 18 },
        { 0xE4, 9, 9, 9 },
        { 0xEA, -3, -3, -3 },
        { 0xE7, -2, -2, -2 },
        { 0xF0, -2, -2, -2 },
        { 0xFA, 12, 12, 12 },
        { 0xFF, 57, 57, 57 },
        { 0x33, -2, -2, -2 },
        { 0x00, -2, -2, -2 },
    };
}
