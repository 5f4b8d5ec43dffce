/*
 * Holds the tables for the conformance tests: which bytes the simulator must answer to each
 * request, starting from factory settings. Rows first adds the cases shared by ORV1 and ORV2, then
 * those where the models differ; CheckIns adds the check-in answer and the first LED state, also
 * for EMU. In the notation, quotes hold text, "f:" a float, "i:" an integer and "00*8" eight zero
 * bytes, while brackets hold a message's length. That length counts the identifier and itself: 23
 * characters of check-in text plus 2 make 25, or 0x19.
 */
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

public sealed partial class ConformanceTests
{
    /// <summary>
    /// Writes the requests in the notation of the table, one write per "|", so built requests and
    /// hand-written hex can stand in the same column.
    /// </summary>
    private static string R(params byte[][] requests) => string.Join(" | ", requests.Select(r => Hex.Of(r)));

    // Layouts of the factory settings: ORV1 tilt 20/20/20, ORV2 30 back, 12 forward, 15 roll; power 50; yaw limit
    // 180 and off; return 10; buzzer on (ORV2 vibration limit 60); modes 1 Default (active), 2 Racing, 3 Flight.
    private const string Modes = "F3 [] 01 \"Default\" 00*8 02 \"Racing\" 00*9 03 \"Flight\" 00*9";

    // name, model, what the app sends (one write per "|"), what the simulator answers
    public static TheoryData<string, DeviceType, string, string> Rows()
    {
        // Each row counts on a device in its factory state. One row selects mode 2, for example,
        // while another expects mode 1 to be still active.
        var rows = new TheoryData<string, DeviceType, string, string>();
        foreach (var m in new[] { ORV1, ORV2 })
        {
            // 0x63 is 99, the highest power the device takes. The two rows below are written as
            // raw hex to get past any clamping in Commands: 0x96 is 150 and FF FF FF FB is -5, and
            // the device itself must bring them to 99 and 0.
            rows.Add("SET_MAX_POWER(150)", m, R(Commands.SET_MAX_POWER(150)), "32 00 00 00 63");
            rows.Add("power 150 unclamped by the sender", m, "32 00 00 00 96", "32 00 00 00 63");
            rows.Add("power -5 unclamped by the sender", m, "32 FF FF FF FB", "32 00 00 00 00");
            // Sent pitch backward, pitch forward, roll; answered in the same order.
            rows.Add("SET_TILT_LIMITS(10, 12, 8)", m, R(Commands.SET_TILT_LIMITS(10, 12, 8)), "40 00 00 00 0A 00 00 00 0C 00 00 00 08");
            // Integers are four bytes with the highest first, so 90 is 00 00 00 5A. A negative
            // limit becomes 0.
            rows.Add("SET_YAW_LIMIT(90)", m, R(Commands.SET_YAW_LIMIT(90)), "70 00 00 00 5A");
            rows.Add("SET_YAW_LIMIT(-90)", m, R(Commands.SET_YAW_LIMIT(-90)), "70 00 00 00 00");
            // 41 48 00 00 is the float 12.5, highest byte first; 7F C0 00 00 in the next row is
            // NaN, which gets no answer.
            rows.Add("SET_YAW_RETURN_LIMIT(12.5)", m, R(Commands.SET_YAW_RETURN_LIMIT(12.5f)), "64 41 48 00 00");
            rows.Add("yaw return NaN is malformed", m, "64 7F C0 00 00", "");
            rows.Add("SET_HAS_YAW_LIMIT(true)", m, R(Commands.SET_HAS_YAW_LIMIT(true)), "62 01");
            rows.Add("SET_YAW_REACH_LIMIT(30)", m, R(Commands.SET_YAW_REACH_LIMIT(30)), "63 00 00 00 1E");
            rows.Add("SET_FAN(false)", m, R(Commands.SET_FAN(false)), "60 00");
            // Three zeros ask for the values and change nothing: the answer is still on, with 10,
            // 5 and 3, although the request says false. With real numbers, as in the next row, the
            // false is stored.
            rows.Add("DRIFTCORRECTION request", m, R(Commands.DRIFTCORRECTION_SETTING(false, 0, 0, 0)), "D9 01 0A 05 03");
            rows.Add("DRIFTCORRECTION_SETTING(false, 20, 6, 2)", m, R(Commands.DRIFTCORRECTION_SETTING(false, 20, 6, 2)), "D9 00 14 06 02");
            // Mode 2 asks for the two rocking values, 10 and 5 from the factory; the next row sets
            // them to 20 and 6 and gets those back.
            rows.Add("ROCKING request", m, R(Commands.ROCKING(2, 0, 0)), "F4 0A 05");
            rows.Add("ROCKING(1, 20, 6)", m, R(Commands.ROCKING(1, 20, 6)), "F4 14 06");
            // Request mode ignores the other arguments and returns what is stored: 00 00 00 28 is
            // 40. In the next row 500 comes back as 00 00 01 F4. An unknown feature such as 9 gets
            // no answer.
            rows.Add("BUTTON_FEATURES request", m, R(Commands.BUTTON_FEATURES(ButtonFeatureMode.REQUEST, false, 0, 0, 0, 0)), "FA 00 02 01 00 00 00 28 f:1");
            rows.Add("BUTTON_FEATURES set", m, R(Commands.BUTTON_FEATURES(ButtonFeatureMode.SET, true, 3, 4, 500, 1.5f)), "FA 01 03 04 00 00 01 F4 f:1.5");
            rows.Add("BUTTON_FEATURES with feature 9", m, R(Commands.BUTTON_FEATURES(ButtonFeatureMode.SET, false, 9, 1, 0, 0)), "");
            rows.Add("GET_SIMULATOR_STATE", m, R(Commands.GET_SIMULATOR_STATE()), "E5 [] 00 \"disabled;3D;;False\"");
            rows.Add("GET_SENSOR_STATUS", m, R(Commands.GET_SENSOR_STATUS), "EB [1F] \"Sensor_OK;Sensor_OK;Sensor_OK\"");
            // The first argument chooses between asking and setting, so the zeros here are not
            // stored.
            rows.Add("GET_SIM_OFFSET ask", m, R(Commands.GET_SIM_OFFSET(false, 0, 0, 0)), "E7 f:0 f:0 f:0");
            rows.Add("GET_SIM_OFFSET(true, 1.5, -2, 0.25)", m, R(Commands.GET_SIM_OFFSET(true, 1.5f, -2, 0.25f)), "E7 f:1.5 f:-2 f:0.25");
            // An offset past the range is cut to 45 and still answered, unlike a value that is not
            // finite, which drops the request.
            rows.Add("GET_SIM_OFFSET beyond the range", m, R(Commands.GET_SIM_OFFSET(true, 90, 0, 0)), "E7 f:45 f:0 f:0");
            rows.Add("GET_WIFI_STRENGTH", m, R(Commands.GET_WIFI_STRENGTH()), "EA 4E \";127.0.0.1;OrvexLab\"");
            rows.Add("REPAIR_IMU on version 45", m, R(Commands.REPAIR_IMU()), "E2 01");
            rows.Add("SET_DEVICE_NAME(Garage)", m, R(Commands.SET_DEVICE_NAME("Garage")), "50 \"Garage\"");
            // The semicolon separates the fields of text answers such as the check-in, so a name
            // that kept one would shift the fields after it.
            rows.Add("name with separators and brackets", m, R(Commands.SET_DEVICE_NAME("Ga;ra[ge]")), "50 \"Garage\"");
            rows.Add("blank name keeps the old one", m, R(Commands.SET_DEVICE_NAME("   ")), "50 \"OrvexSim\"");
            rows.Add("GET_MODES", m, R(Commands.GET_MODES), Modes);
            // Names fill 15 bytes: the 7 of "Default" and 8 zeros. Nine gains follow in three
            // groups of three, then an integer.
            rows.Add("GET_PID_PARAMS(1)", m, R(Commands.GET_PID_PARAMS(1)),
                "FF 01 \"Default\" 00*8 f:1 f:0 f:0.5 f:2 f:0 f:0.25 f:2 f:0 f:0.25 i:10");
            rows.Add("GET_PID_PARAMS of no mode", m, R(Commands.GET_PID_PARAMS(9)), "");
            // The mode is switched first, so that an answer for "Racing" proves that 0 means the
            // active mode and not the first one.
            rows.Add("GET_PID_PARAMS(0) gives the active mode's", m, R(Commands.SET_GAME_MODE(2), Commands.GET_PID_PARAMS(0)),
                "80 02 | FF 02 \"Racing\" 00*9 f:1.5 f:0 f:0.5 f:3 f:0 f:0.5 f:3 f:0 f:0.5 i:20");
            rows.Add("SET_GAME_MODE(2)", m, R(Commands.SET_GAME_MODE(2)), "80 02");
            // The answer names the mode that is active after the request, which tells the sender
            // that 9 was not taken.
            rows.Add("SET_GAME_MODE of no mode keeps the active one", m, R(Commands.SET_GAME_MODE(9)), "80 01");
            // The new mode gets the next number, 4, and goes to the end. The answer is the whole
            // list, not just the new entry.
            rows.Add("NEW_PID_PARAMS sends a fresh list", m, R(Commands.NEW_PID_PARAMS("Drift", 1, 0, 0, 1, 0, 0, 1, 0, 0, 7)),
                Modes + " 04 \"Drift\" 00*10");
            rows.Add("SET_PID_PARAMS renames in the list", m, R(Commands.SET_PID_PARAMS(2, "Rally", 1, 0, 0, 1, 0, 0, 1, 0, 0, 7)),
                "F3 [] 01 \"Default\" 00*8 02 \"Rally\" 00*10 03 \"Flight\" 00*9");
            // The list holds only numbers and names, so a second request is needed to see that the
            // gains were stored.
            rows.Add("SET_PID_PARAMS then its details", m,
                R(Commands.SET_PID_PARAMS(3, "Slow", 0.5f, 0, 0, 0.5f, 0, 0, 0.5f, 0, 0, 200), Commands.GET_PID_PARAMS(3)),
                "F3 [] 01 \"Default\" 00*8 02 \"Racing\" 00*9 03 \"Slow\" 00*11 | FF 03 \"Slow\" 00*11 f:0.5 f:0 f:0 f:0.5 f:0 f:0 f:0.5 f:0 f:0 i:200");
            rows.Add("DELETE_GAME_MODE(3)", m, R(Commands.DELETE_GAME_MODE(3)), "F3 [] 01 \"Default\" 00*8 02 \"Racing\" 00*9");
            // A refusal comes as A5 with a text, and the mode stays because it is in use. Deleting
            // an inactive mode, as in the row above, answers with the shorter list.
            rows.Add("DELETE_GAME_MODE of the active mode", m, R(Commands.DELETE_GAME_MODE(1)), "A5 [] 01 \"Cannot delete the active control mode\"");
            rows.Add("START", m, R(Commands.START), "A1");
            // A start while running is confirmed again and not refused, so repeating it does no
            // harm; a stop while stopped is confirmed too.
            rows.Add("START twice", m, R(Commands.START, Commands.START), "A1 | A1");
            rows.Add("stop without park", m, R(Commands.START, Commands.STOP_DEVICE(false)), "A1 | A2");
            rows.Add("emergency STOP while stopped", m, R(Commands.STOP), "A2");
            rows.Add("calibrate while running", m, R(Commands.START, Commands.CALIBRATE_MODE(1)), "A1 | A5 [] 01 \"Stop the simulator before calibrating\"");
            // ROCKING with mode 0 starts rocking without an answer of its own, so the only message
            // is the refusal of the start.
            rows.Add("start while rocking", m, R(Commands.ROCKING(0, 0, 0), Commands.START), "A5 [] 01 \"Cannot start in Rockingchair\"");
            // An empty answer means that the device must stay quiet. It applies to commands that
            // are accepted without a reply as well as to ones that are ignored.
            rows.Add("CALIBRATE", m, R(Commands.CALIBRATE), "");
            rows.Add("automatic calibrate", m, R(Commands.CALIBRATE_MODE(2)), "");
            rows.Add("SAVE_SETTINGS without a state file", m, R(Commands.SAVE_SETTINGS), "");
            rows.Add("KICK_GAME without a game", m, R(Commands.KICK_GAME), "");
            rows.Add("REGISTER_DEBUG(true)", m, R(Commands.REGISTER_DEBUG(true)), "");
            rows.Add("SET_YAW_LIMIT_SPEED(2)", m, R(Commands.SET_YAW_LIMIT_SPEED(2)), "");
            rows.Add("an identifier the device does not know", m, "07 01 02", "");
            rows.Add("TELEMETRY_REQUEST past the last page", m, R(Commands.TELEMETRY_REQUEST(99)), "D8 [03] 01");
            // The last byte is the autosave flag: 01 in the row above and 00 once autosave is
            // switched off. The switch itself gets no answer, and a page past the end brings no
            // data.
            rows.Add("autosave off, then a page", m, R(Commands.TELEMETRY_AUTOSAVE(false), Commands.TELEMETRY_REQUEST(99)), "D8 [03] 00");
            // The byte after F0 tells success from failure, 00 here and 01 in the next row, and
            // the text repeats the result in words.
            rows.Add("upload of no recording", m, R(Commands.TELEMETRY_UPLOAD("telem_20000101_000000:5", "note")), "F0 00 \"telemetryerror\"");
            rows.Add("TELEMETRY_UPLOAD(myride)", m, R(Commands.TELEMETRY_UPLOAD("myride")), "F0 01 \"telemetryuploaded\"");
            rows.Add("view of no recording", m, R(Commands.TELEMETRY_CMD(TelemetryCommandEnum.View, "nothing:1")), "");

            // A number that is not finite drops the whole request: no answer, and the question after it finds
            // every field as it was (fields read before the bad one included).
            rows.Add("offset with a NaN pitch", m,
                R(Commands.GET_SIM_OFFSET(true, 1.5f, float.NaN, 0), Commands.GET_SIM_OFFSET(false, 0, 0, 0)), "E7 f:0 f:0 f:0");
            // The flag, the features and the 500 come before the infinite scaler, so storing
            // fields while reading them would show up in the second answer.
            rows.Add("button features with an infinite scaler", m,
                R(Commands.BUTTON_FEATURES(ButtonFeatureMode.SET, true, 3, 4, 500, float.PositiveInfinity),
                  Commands.BUTTON_FEATURES(ButtonFeatureMode.REQUEST, false, 0, 0, 0, 0)), "FA 00 02 01 00 00 00 28 f:1");
            // The NaN is the last of the nine gains, and the name before it must not change
            // either: the list still says "Racing".
            rows.Add("SET_PID_PARAMS with a NaN gain", m,
                R(Commands.SET_PID_PARAMS(2, "Rally", 1, 0, 0, 1, 0, 0, 1, 0, float.NaN, 7), Commands.GET_MODES), Modes);
            // A mode must not be added before all its gains are checked, or the list would show a
            // fourth entry.
            rows.Add("NEW_PID_PARAMS with a NaN gain", m,
                R(Commands.NEW_PID_PARAMS("Drift", float.NaN, 0, 0, 1, 0, 0, 1, 0, 0, 7), Commands.GET_MODES), Modes);
            // The gains 5 and 6 are valid, but neither may appear in the active mode's details,
            // since all three are taken together or not at all.
            rows.Add("yaw gains with a NaN D", m, R(Commands.SET_YAW_PID(5, 6, float.NaN), Commands.GET_PID_PARAMS(1)),
                "FF 01 \"Default\" 00*8 f:1 f:0 f:0.5 f:2 f:0 f:0.25 f:2 f:0 f:0.25 i:10");
        }
        // The second request has -1 in every number, which asks for the stored parking values. The
        // valid 10, -5 and 2000 of the first must not show up there.
        rows.Add("parking with a NaN roll", ORV2,
            R(Commands.PARKING_SETTING(10, -5, float.NaN, 2000, true, ORV2), Commands.PARKING_SETTING(-1, -1, -1, -1, false, ORV2)),
            "D7 f:0 f:0 f:0 f:3000 00");
        // With false as its first argument the second request only asks, and the answer still has
        // the factory values 40 (0x28) and 2.5.
        rows.Add("lag compensation with an infinite distance", ORV2,
            R(Commands.LAGCOMPENSATION_SETTING(true, true, 120, float.NegativeInfinity), Commands.LAGCOMPENSATION_SETTING(false, false, 0, 0)),
            "F8 01 00 00 00 28 f:2.5");

        // Each limit is cut on its own: 60 becomes 35 (0x23), while 30 and 25 are within ORV1's
        // range and stay. In the next row the same request loses all three values to ORV2's lower
        // or different limits: 55, 15 and 20.
        rows.Add("SET_TILT_LIMITS(60, 30, 25) beyond ORV1's 35", ORV1, R(Commands.SET_TILT_LIMITS(60, 30, 25)), "40 00 00 00 23 00 00 00 1E 00 00 00 19");
        rows.Add("SET_TILT_LIMITS(60, 30, 25) beyond ORV2's 55, 15, 20", ORV2, R(Commands.SET_TILT_LIMITS(60, 30, 25)), "40 00 00 00 37 00 00 00 0F 00 00 00 14");
        rows.Add("SET_HAS_BUZZER ORV1", ORV1, R(Commands.SET_HAS_BUZZER(false, 0, ORV1)), "61 00");
        // ORV2's answer has a vibration limit after the flag, here 40 or 0x28; ORV1's ends with
        // the flag.
        rows.Add("SET_HAS_BUZZER ORV2", ORV2, R(Commands.SET_HAS_BUZZER(true, 40, ORV2)), "61 01 28");
        // One request brings six separate messages in this order. Between the models the tilt
        // limits differ, and ORV2's buzzer message is a byte longer, with the limit 60 (0x3C).
        rows.Add("GET_ALL_APP_PARAMS ORV1", ORV1, R(Commands.GET_ALL_APP_PARAMS),
            "32 00 00 00 32 | 40 00 00 00 14 00 00 00 14 00 00 00 14 | 70 00 00 00 B4 | 64 41 20 00 00 | 61 01 | 62 00");
        rows.Add("GET_ALL_APP_PARAMS ORV2", ORV2, R(Commands.GET_ALL_APP_PARAMS),
            "32 00 00 00 32 | 40 00 00 00 1E 00 00 00 0C 00 00 00 0F | 70 00 00 00 B4 | 64 41 20 00 00 | 61 01 3C | 62 00");
        rows.Add("TCS_SETTING request", ORV1, R(Commands.TCS_SETTING(0, 0, 0, 0)), "D5 1E 32 05 02");
        // Four zeros ask, but a single zero among other values is a setting: the third value goes
        // from 5 to 0.
        rows.Add("TCS_SETTING(40, 60, 0, 3)", ORV1, R(Commands.TCS_SETTING(40, 60, 0, 3)), "D5 28 3C 00 03");
        rows.Add("TCS_SETTING on a model without it", ORV2, R(Commands.TCS_SETTING(0, 0, 0, 0)), "");
        // Asking takes -1 in every number, because 0 is a valid angle. A negative angle alone is
        // still a setting, as the -5 below shows. ORV2's answer ends with the autopark flag, which
        // ORV1's lacks.
        rows.Add("PARKING_SETTING request ORV1", ORV1, R(Commands.PARKING_SETTING(-1, -1, -1, -1, false, ORV1)), "D7 f:0 f:0 f:0 f:3000");
        rows.Add("PARKING_SETTING request ORV2", ORV2, R(Commands.PARKING_SETTING(-1, -1, -1, -1, false, ORV2)), "D7 f:0 f:0 f:0 f:3000 00");
        rows.Add("PARKING_SETTING(10, -5, 0, 2000) ORV1", ORV1, R(Commands.PARKING_SETTING(10, -5, 0, 2000, true, ORV1)), "D7 f:10 f:-5 f:0 f:2000");
        rows.Add("PARKING_SETTING(10, -5, 0, 2000, autopark) ORV2", ORV2, R(Commands.PARKING_SETTING(10, -5, 0, 2000, true, ORV2)), "D7 f:10 f:-5 f:0 f:2000 01");
        // Two zeros ask for the stored values 1 and 2. A model without this setting stays quiet
        // instead of sending an error.
        rows.Add("INTERVAL_SETTING request", ORV2, R(Commands.INTERVAL_SETTING(0, 0)), "E9 01 02");
        rows.Add("INTERVAL_SETTING(3, 4)", ORV2, R(Commands.INTERVAL_SETTING(3, 4)), "E9 03 04");
        rows.Add("INTERVAL_SETTING on a model without it", ORV1, R(Commands.INTERVAL_SETTING(3, 4)), "");
        rows.Add("LAGCOMPENSATION request", ORV2, R(Commands.LAGCOMPENSATION_SETTING(false, false, 0, 0)), "F8 01 00 00 00 28 f:2.5");
        rows.Add("LAGCOMPENSATION(true, true, 120, 0.5)", ORV2, R(Commands.LAGCOMPENSATION_SETTING(true, true, 120, 0.5f)), "F8 01 00 00 00 78 f:0.5");
        rows.Add("LAGCOMPENSATION on a model without it", ORV1, R(Commands.LAGCOMPENSATION_SETTING(false, false, 0, 0)), "");
        rows.Add("SMARTPLUG request", ORV2, R(Commands.SMARTPLUG(false, SmartplugType.OFF, "", ORV2)), "E1 00 00 00*15");
        // The answer has the plug type, the length of the address and the address filled up to 15
        // bytes, the longest a dotted IPv4 address can be: 8 characters and 7 zeros. Text that is
        // no address gets no answer.
        rows.Add("SMARTPLUG(WIFI, 10.0.0.7)", ORV2, R(Commands.SMARTPLUG(true, SmartplugType.WIFI, "10.0.0.7", ORV2)), "E1 02 08 \"10.0.0.7\" 00*7");
        rows.Add("SMARTPLUG with no address", ORV2, R(Commands.SMARTPLUG(true, SmartplugType.WIFI, "no.where", ORV2)), "");
        rows.Add("SMARTPLUG address of the first model", ORV1, R(Commands.SMARTPLUG(true, SmartplugType.BUILTIN, "10.0.0.7", ORV1)), "");
        rows.Add("GET_TEMPS ORV1", ORV1, R(Commands.GET_TEMPS()), "E4 19 19 19 2A f:1");
        // The answer keeps three motor places on both models, so the fields after them don't move;
        // the place without a reading is 0. The others read 0x19, or 25.
        rows.Add("GET_TEMPS ORV2 has two motor readings", ORV2, R(Commands.GET_TEMPS()), "E4 19 19 00 2A f:1");
        // After the count come ten colour places of three bytes, whether used or not: two colours
        // take 6 bytes and 24 zeros follow. ORV1 then has four more bytes and ORV2 six, so the
        // bodies are 35 and 37 bytes long.
        rows.Add("SET_LED_EFFECT ORV1, two colours", ORV1, R(Commands.SET_LED_EFFECT(Wire.Bytes("02 00 FF 00 00 00 FF 00*24 81 05 07 01"))),
            "D2 02 00 FF 00 00 00 FF 00*24 81 05 07 01");
        rows.Add("SET_LED_EFFECT ORV2, five zones", ORV2, R(Commands.SET_LED_EFFECT(Wire.Bytes("05 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00*15 40 02 03 00 C8 02"))),
            "D2 05 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00*15 40 02 03 00 C8 02");
        // The body has the right 35 bytes, so it is the count of 0 that leaves the request without
        // an answer, not the length.
        rows.Add("SET_LED_EFFECT with no colours", ORV1, R(Commands.SET_LED_EFFECT(Wire.Bytes("00 00*34"))), "");
        // Colours go out with green first: red 255, green 0 and blue 16 become 00 FF 10. The
        // answer is a full LED state with one colour, not just the three bytes.
        rows.Add("SET_LED_STRIP_COLOR(255, 0, 16)", ORV1, R(Commands.SET_LED_STRIP_COLOR(255, 0, 16)), "D2 01 00 FF 10 00*27 80 03 0A 00");
        return rows;
    }

    // model, the check-in answer, the LED state that comes with the first heartbeat
    public static TheoryData<DeviceType, string, string> CheckIns() => new()
    {
        { ORV1, "34 [19] \"AVAILABLE;45;;disabled;\"", "D2 01 80 FF 00 00*27 80 03 0A 00" },
        { ORV2, "34 [24] \"AVAILABLE;45;;disabled;;ZAVOVUDAD2\"", "D2 05 00 FF 00 FF 00 00 FF FF FF 00 00 FF 80 FF 00 00*15 C0 03 0A 01 78 01" },
        { EMU, "34 [27] \"AVAILABLE;45;;disabled;;ZAVOVUDAD_EMU\"", "D2 05 00 FF 00 FF 00 00 FF FF FF 00 00 FF 80 FF 00 00*15 C0 03 0A 00" },
    };
}
