/*
 * Turns the executable's arguments into device options and a list of faults to start with. Parse
 * walks the arguments and hands each option to Apply, which fetches a value only when the option
 * needs one and converts it through the small helpers at the end of the class. Every refusal leads
 * to Error, whose first message stays and ends the walk. Device options are written to Options as
 * they are read and validated together once the walk is over. Faults are only remembered here;
 * ApplyFaults puts them on a device later, so it must be called after Parse has succeeded and the
 * device has started.
 */
using System.Globalization;
using System.Net;

namespace Orvex.Simulator;

/// <summary>
/// The executable's arguments: "--name value" or "--name=value". Parsing never throws: a bad argument leaves
/// <see cref="Error"/> set, and the caller prints it with <see cref="Usage"/>.
/// </summary>
public sealed class SimulatorCommandLine
{
    /// <summary>
    /// Filled option by option, so after an error it holds whatever came before the bad argument,
    /// and perhaps the 0 a failed conversion gave. Check Error before using it.
    /// </summary>
    public SimulatorOptions Options { get; } = new();
    /// <summary>
    /// Does not end the walk: in "--help --bogus" both Help and Error are set.
    /// </summary>
    public bool Help { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Reads fault commands from standard input while running.</summary>
    public bool ConsoleCommands { get; private set; } = true;

    // Faults present from the start.
    public bool Silent { get; private set; }
    /// <summary>
    /// 0 means no delay; a negative argument is raised to 0.
    /// </summary>
    public int DelayMilliseconds { get; private set; }
    /// <summary>
    /// The status is kept as typed, without a check against known names; only the axis is checked.
    /// </summary>
    public List<(SensorAxis Axis, string Status)> SensorFaults { get; } = [];
    public bool EmergencySwitch { get; private set; }
    /// <summary>
    /// Null means the option was not given. 0 has to stay distinct from that, because it is a
    /// request of its own: no reading.
    /// </summary>
    public int? Temperature { get; private set; }
    public bool ShellRemoved { get; private set; }
    public bool NoEncoder { get; private set; }
    /// <summary>
    /// Motor numbers from 1 to 3; a repeated option adds the number again.
    /// </summary>
    public List<int> MissingTemperatureSensors { get; } = [];
    /// <summary>
    /// Kept in the order given, which is what makes the last fault win: "--stalled-motor 2
    /// --reversed-motor 2" sets Stalled on motor 2 and then Reversed.
    /// </summary>
    public List<(int Motor, MotorFault Fault)> MotorFaults { get; } = [];
    public bool SwappedMotors { get; private set; }

    /// <summary>
    /// The option names, ranges and defaults here are plain text with no tie to the code, so a
    /// change to Apply or to the defaults in the options has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Orvex.Simulator [options]

        A simulator you can run beside the app; it listens on loopback unless told otherwise.

        Device:
          --model ORV1|ORV2|EMU     model to emulate (default ORV2)
          --name NAME               display name (default OrvexSim; a name kept in the state file wins)
          --id ID                   device identifier (default ORVSIM-0001)
          --version N               on-board software version (default 45)
          --dof 2|3                 degrees of freedom (default 3)
          --state FILE              keep settings in this JSON file (written when the app saves)

        Network (port 0 = any free port, off = no such endpoint):
          --listen ADDRESS          address every endpoint binds to (default 127.0.0.1)
          --discovery-any           bind the UDP port to 0.0.0.0 so broadcasts reach it
          --tcp-port N              command port (default 50020)
          --udp-port N              discovery, positions (default 50010)
          --http-port N|off         telemetry files (default 8000)
          --web-port N|off          diagnostic page (default 8080)
          --gameengine-port N|off   game-engine companion (default 28060)
          --feedback-hz N           feedback datagrams per second (default 50)
          --join-delay SECONDS      Wi-Fi join time of the Bluetooth provisioning (default 3)

        Faults from the start:
          --silent                  answer nothing
          --delay MS                hold every answer back
          --sensor-error AXIS=STATUS  e.g. pitch=AGC_High (axes: pitch, roll, yaw)
          --emergency-switch        emergency switch engaged
          --temperature C           every motor reports C degrees (0 = no reading)
          --shell-removed           motors turn, the seat stays still
          --no-encoder              no encoder reader: traction control reports minimum PWM 0
          --no-temp-sensor N        motor N (1 to 3) has no temperature sensor: it reads 0
          --unreachable-motor N     motor N cannot be reached: its speed reads -1
          --stalled-motor N         motor N does not turn: its speed reads 0
          --reversed-motor N        motor N turns the wrong way: its speed has the wrong sign
          --swapped-motors          motors 1 and 2 change places in the feedback
          (the motor options may be repeated; for one motor the last wins)

        Other:
          --no-console              do not read fault commands from standard input
          --verbose                 log every message
          -h, --help                this text

        The app's self test passes on a healthy simulator: in the first ride after a calibration, a single
        whole-number position such as Y[50]P[0]R[0] holds the seat still for 3 s, as the lifted shell would, so
        the motors are still turning when the test reads them. Each fault above gives the finding it is named for.

        While it runs, type "help" for the fault commands; Ctrl+C stops it.
        """;

    public static SimulatorCommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new SimulatorCommandLine();
        // Value moves i forward when it takes the following argument, so one round may use up two
        // arguments. Stopping on Error keeps later arguments from being read after a bad one.
        for (var i = 0; i < args.Count && cl.Error == null; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Only the first "=" splits, so "--sensor-error=pitch=AGC_High" gives the value
            // "pitch=AGC_High". An index of 2 would mean an empty name: "--=x" stays whole and
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Runs only when an option asks for its value, so a flag leaves the next argument
            // alone. The next argument is taken even when it starts with a dash, which lets
            // "--temperature -5" work.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                cl.Error = arg + " needs a value";
                // Apply goes on with this empty string. Any complaint a converter then makes is
                // dropped, because Fail keeps the message set above.
                return "";
            }
            cl.Apply(arg, Value, inline != null);
        }
        // Help skips validation, so the usage text can be shown whatever the other options hold.
        if (cl.Error == null && !cl.Help)
        {
            try
            {
                cl.Options.Validate();
            }
            catch (ArgumentException e)
            {
                // Exceptions derived from ArgumentException, such as the out-of-range one, end up
                // here too.
                cl.Error = e.Message;
            }
        }
        return cl;
    }

    /// <summary>
    /// The value comes as a delegate because calling it may consume the next argument: a case must
    /// call it once if it takes a value and not at all if it does not. Option names are matched
    /// with exact case.
    /// </summary>
    private void Apply(string arg, Func<string> value, bool hasInline)
    {
        var o = Options;
        switch (arg)
        {
            case "-h" or "--help": Help = true; break;
            case "--model":
                var m = value();
                // Enum.TryParse also accepts numbers, so the int test refuses "0" or "1" even
                // where such a member exists. IsDefined refuses values that no member has.
                if (Enum.TryParse<DeviceType>(m, ignoreCase: true, out var model) && Enum.IsDefined(model) && !int.TryParse(m, out _)) o.Model = model;
                else Fail("unknown model \"" + m + "\" (ORV1, ORV2 or EMU)");
                break;
            case "--name": o.Name = value(); break;
            case "--id": o.Id = value(); break;
            case "--version": o.Version = Int(value(), arg); break;
            case "--dof":
                var d = value();
                if (d == "2") o.Dofs = DOFs.DOF_2;
                else if (d == "3") o.Dofs = DOFs.DOF_3;
                else Fail("--dof takes 2 or 3");
                break;
            case "--state": o.StateFile = value(); break;
            case "--listen":
                var a = value();
                if (IPAddress.TryParse(a, out var address)) o.ListenAddress = address;
                else Fail("\"" + a + "\" is not an IP address");
                break;
            case "--discovery-any": NoValue(arg, hasInline); o.DiscoveryOnAnyAddress = true; break;
            case "--tcp-port": o.TcpPort = Port(value(), arg, allowOff: false); break;
            case "--udp-port": o.UdpPort = Port(value(), arg, allowOff: false); break;
            case "--http-port": o.TelemetryHttpPort = Port(value(), arg, allowOff: true); break;
            case "--web-port": o.DiagnosticHttpPort = Port(value(), arg, allowOff: true); break;
            case "--gameengine-port": o.GameEnginePort = Port(value(), arg, allowOff: true); break;
            case "--feedback-hz": o.FeedbackRateHz = Number(value(), arg); break;
            // Fractions are allowed, so 1.5 gives one and a half seconds; a negative number counts
            // as 0.
            case "--join-delay": o.WifiJoinDelay = TimeSpan.FromSeconds(Math.Max(0, Number(value(), arg))); break;
            case "--verbose": NoValue(arg, hasInline); o.Verbose = true; break;
            case "--no-console": NoValue(arg, hasInline); ConsoleCommands = false; break;
            case "--silent": NoValue(arg, hasInline); Silent = true; break;
            case "--delay": DelayMilliseconds = Math.Max(0, Int(value(), arg)); break;
            case "--sensor-error":
                // Exactly two parts are required, so "pitch", "pitch=" and "pitch=a=b" are all
                // refused.
                var fault = value().Split('=');
                if (fault.Length == 2 && SimulatorConsole.TryParseAxis(fault[0], out var axis) && fault[1].Length > 0)
                    SensorFaults.Add((axis, fault[1]));
                else Fail("--sensor-error takes AXIS=STATUS, e.g. pitch=AGC_High");
                break;
            case "--emergency-switch": NoValue(arg, hasInline); EmergencySwitch = true; break;
            case "--temperature": Temperature = Int(value(), arg); break;
            case "--shell-removed": NoValue(arg, hasInline); ShellRemoved = true; break;
            case "--no-encoder": NoValue(arg, hasInline); NoEncoder = true; break;
            case "--no-temp-sensor":
                // Motor gives null after it has recorded the error, so a bad number never enters
                // the list.
                if (Motor(value(), arg) is { } sensor) MissingTemperatureSensors.Add(sensor);
                break;
            case "--unreachable-motor": MotorOption(value(), arg, MotorFault.Unreachable); break;
            case "--stalled-motor": MotorOption(value(), arg, MotorFault.Stalled); break;
            case "--reversed-motor": MotorOption(value(), arg, MotorFault.Reversed); break;
            case "--swapped-motors": NoValue(arg, hasInline); SwappedMotors = true; break;
            default: Fail("unknown option " + arg); break;
        }
    }

    /// <summary>Puts the faults asked for on the command line on a started device.</summary>
    public void ApplyFaults(SimulatorDevice device)
    {
        // Each call is made only for a fault that was asked for, so without fault options the
        // device keeps its own starting state.
        if (Silent) device.GoSilent(true);
        if (DelayMilliseconds > 0) device.AnswerDelay = TimeSpan.FromMilliseconds(DelayMilliseconds);
        foreach (var (axis, status) in SensorFaults) device.SetSensorStatus(axis, status);
        if (EmergencySwitch) device.SetEmergencySwitch(true);
        if (Temperature != null) device.ReportTemperature(Temperature);
        if (ShellRemoved) device.SetShellRemoved(true);
        // The device is told whether the part is fitted, the reverse of what the option says;
        // hence false here and for the temperature sensors below.
        if (NoEncoder) device.SetEncoderReader(false);
        foreach (var motor in MissingTemperatureSensors) device.SetTemperatureSensor(motor, false);
        foreach (var (motor, fault) in MotorFaults) device.SetMotorFault(motor, fault);
        if (SwappedMotors) device.SetMotorsSwapped(true);
    }

    private void MotorOption(string s, string arg, MotorFault fault)
    {
        if (Motor(s, arg) is { } motor) MotorFaults.Add((motor, fault));
    }

    /// <summary>
    /// NumberStyles.None lets only digits through: "+2", " 2" and "-1" are refused, while "02"
    /// gives 2.
    /// </summary>
    private int? Motor(string s, string arg)
    {
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 1 and <= 3) return m;
        Fail(arg + " takes a motor from 1 to 3, not \"" + s + "\"");
        return null;
    }

    /// <summary>
    /// Catches forms such as "--silent=no". The caller still sets its flag afterwards, but Error
    /// already marks the whole parse as failed.
    /// </summary>
    private void NoValue(string arg, bool hasInline)
    {
        if (hasInline) Fail(arg + " takes no value");
    }

    /// <summary>
    /// A sign and surrounding spaces are accepted; a number too large for int fails like any other
    /// bad text. The 0 returned on failure is only a filler, since Error is set by then.
    /// </summary>
    private int Int(string s, string arg)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Fail(arg + " takes a whole number, not \"" + s + "\"");
        return 0;
    }

    /// <summary>
    /// The invariant culture makes the point the decimal separator on every machine, so "1,5" is
    /// refused. IsFinite keeps out "NaN" and "Infinity", which would otherwise parse.
    /// </summary>
    private double Number(string s, string arg)
    {
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        Fail(arg + " takes a number, not \"" + s + "\"");
        return 0;
    }

    /// <summary>
    /// "off" is returned ahead of the range check, so the Off value need not be a port number.
    /// Where off is not allowed, the word goes on to Int and fails there. 70000 passes Int and is
    /// refused by the range check.
    /// </summary>
    private int Port(string s, string arg, bool allowOff)
    {
        if (allowOff && s.Equals("off", StringComparison.OrdinalIgnoreCase)) return SimulatorOptions.Off;
        var v = Int(s, arg);
        if (Error == null && v is < 0 or > 65535) Fail(arg + " takes a port from 0 to 65535" + (allowOff ? " or off" : ""));
        return v;
    }

    /// <summary>
    /// The first message wins, as it names the real cause. With "--tcp-port" as the last argument,
    /// the missing value is reported and not the failed conversion of the empty string that
    /// follows.
    /// </summary>
    private void Fail(string message) => Error ??= message;
}
