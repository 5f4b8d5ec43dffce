/*
 * Turns a typed line into calls on a running device and a text to print back. Execute splits the
 * line into words, picks a case by the first and lets the case's guard check and convert the rest.
 * A command with missing or bad arguments therefore fails its guard and gets the same reply as an
 * unknown one, with the device untouched. The class holds no state of its own; everything a
 * command changes lives in the device. TryParseAxis also serves the command-line parser, so both
 * accept the same axis names.
 */
using System.Globalization;

namespace Orvex.Simulator;

/// <summary>Fault commands typed while the executable runs; each line gives one reply line.</summary>
public static class SimulatorConsole
{
    /// <summary>
    /// Written by hand beside the cases in Execute, so a new or changed command needs its line here
    /// as well.
    /// </summary>
    public const string Help = """
        silent on|off         stop or resume answering
        drop                  reset the app's and the game's connections
        garbage               send malformed bytes to the app
        delay MS              hold every answer back (0 = off)
        sensor AXIS STATUS    sensor fault on pitch, roll or yaw (Sensor_OK clears it)
        estop on|off          engage or release the emergency switch
        temp C|auto           every motor reports C degrees, or simulated again
        shell off|on          shell off the base (motors turn, seat stays) or back on
        encoder off|on        no encoder reader (traction control reports minimum PWM 0), or fitted again
        tempsensor N off|on   temperature sensor of motor N (1 to 3) missing (reads 0), or fitted again
        motor N FAULT         motor N unreachable (speed -1), stalled (0), reversed (wrong sign) or ok
        swap on|off           motors 1 and 2 change places in the feedback, or go back
        battery VOLTS         battery voltage (first model)
        power                 switch a shut-down simulator on again
        status                one line about the device
        quit                  stop the simulator
        """;

    /// <summary>
    /// Enum.TryParse takes numbers as well as names; the last test refuses those, so "1" is no axis
    /// while " Pitch " is. The out value means something only when the result is true.
    /// </summary>
    public static bool TryParseAxis(string s, out SensorAxis axis) =>
        Enum.TryParse(s.Trim(), ignoreCase: true, out axis) && Enum.IsDefined(axis) && !int.TryParse(s, out _);

    /// <summary>
    /// Null stands for any other word, which lets a guard tell a wrong word from "off".
    /// </summary>
    private static bool? OnOff(string s) => s.ToLowerInvariant() switch { "on" => true, "off" => false, _ => null };

    /// <summary>
    /// Digits only, so a sign is refused, and then the range of the three motors.
    /// </summary>
    private static bool TryParseMotor(string s, out int motor) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out motor) && motor is >= 1 and <= 3;

    private static bool TryParseFault(string s, out MotorFault fault)
    {
        // An unknown word becomes -1, which IsDefined below turns into false. This holds only as
        // long as MotorFault has no member with that value.
        fault = s.ToLowerInvariant() switch
        {
            "ok" or "none" => MotorFault.None,
            "unreachable" => MotorFault.Unreachable,
            "stalled" => MotorFault.Stalled,
            "reversed" => MotorFault.Reversed,
            _ => (MotorFault)(-1),
        };
        return Enum.IsDefined(fault);
    }

    /// <summary>Runs one command line; <paramref name="quit"/> turns true for "quit".</summary>
    public static string Execute(SimulatorDevice device, string line, out bool quit)
    {
        quit = false;
        // Runs of spaces count as one, so "  motor   2  stalled " gives three words. Words beyond
        // those a command uses are ignored.
        var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (w.Length == 0) return "";
        // Worked out once for the commands whose second word is on or off. For the others, as in
        // "delay 50", it is null and goes unused.
        bool? onOff = w.Length > 1 ? OnOff(w[1]) : null;
        switch (w[0].ToLowerInvariant())
        {
            case "help":
                return Help;
            case "silent" when onOff != null:
                device.GoSilent(onOff.Value);
                return onOff.Value ? "silent" : "answering";
            case "drop":
                device.DropConnections();
                return "connections dropped";
            case "garbage":
                return device.SendMalformed() ? "malformed bytes sent" : "no app is connected";
            // A negative delay is refused here, whereas the command line raises it to 0. A value
            // of 0 ends the delay.
            case "delay" when w.Length > 1 && int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms >= 0:
                device.AnswerDelay = TimeSpan.FromMilliseconds(ms);
                return "answers delayed by " + ms + " ms";
            // Only the axis is checked; the status goes to the device exactly as typed.
            case "sensor" when w.Length > 2 && TryParseAxis(w[1], out var axis):
                device.SetSensorStatus(axis, w[2]);
                return axis + " sensor " + w[2];
            case "estop" when onOff != null:
                device.SetEmergencySwitch(onOff.Value);
                return "emergency switch " + (onOff.Value ? "engaged" : "released");
            // Null hands the temperatures back to the simulation, whereas the number 0 is itself a
            // reported value.
            case "temp" when w.Length > 1 && w[1].Equals("auto", StringComparison.OrdinalIgnoreCase):
                device.ReportTemperature(null);
                return "temperatures simulated";
            case "temp" when w.Length > 1 && int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c):
                device.ReportTemperature(c);
                return "motors report " + c + " degrees";
            case "shell" when onOff != null:
                // Negated because the command says whether the shell is on and the device wants to
                // know whether it is removed.
                device.SetShellRemoved(!onOff.Value);
                return onOff.Value ? "shell on the base" : "shell removed";
            case "encoder" when onOff != null:
                device.SetEncoderReader(onOff.Value);
                return "encoder reader " + (onOff.Value ? "fitted" : "missing");
            // The pattern tests for null, not for true: "off" gives false, which still matches and
            // marks the sensor as missing.
            case "tempsensor" when w.Length > 2 && TryParseMotor(w[1], out var sensor) && OnOff(w[2]) is { } fitted:
                device.SetTemperatureSensor(sensor, fitted);
                return "temperature sensor of motor " + sensor + " " + (fitted ? "fitted" : "missing");
            case "motor" when w.Length > 2 && TryParseMotor(w[1], out var motor) && TryParseFault(w[2], out var fault):
                device.SetMotorFault(motor, fault);
                return "motor " + motor + " " + SimulatorDevice.FaultName(fault);
            case "swap" when onOff != null:
                device.SetMotorsSwapped(onOff.Value);
                return "motors 1 and 2 " + (onOff.Value ? "swapped" : "in their places");
            // IsFinite refuses "NaN" and numbers beyond the range of float, such as 1e99, which
            // parse as infinity.
            case "battery" when w.Length > 1 && float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v):
                device.SetBattery(v);
                return "battery " + v.ToString(CultureInfo.InvariantCulture) + " V";
            case "power":
                device.PowerOn();
                return "powered on";
            case "status":
                // The pose is printed as yaw/pitch/roll with one decimal and a point in any
                // culture, for example "10.0/-2.5/0.0". The faults part appears only when there
                // are some.
                var p = device.ActualPose;
                var faults = device.Faults;
                return device.RunState.Text() + ", app " + (device.AppConnected ? "connected" : "none") + ", game " + (device.GameName ?? "none")
                    + string.Create(CultureInfo.InvariantCulture, $", pose {p.Yaw:0.0}/{p.Pitch:0.0}/{p.Roll:0.0}")
                    + (faults.Length > 0 ? ", faults: " + faults : "");
            case "quit" or "exit":
                // Only the flag is raised; the device is not stopped here, so the caller has to
                // act on it.
                quit = true;
                return "stopping";
            default:
                return "unknown command \"" + line.Trim() + "\"; type help";
        }
    }
}
