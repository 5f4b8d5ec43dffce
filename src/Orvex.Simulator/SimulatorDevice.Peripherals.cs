namespace Orvex.Simulator;

/// <summary>
/// Faults of the peripherals and drive motors, as the app's self test and health panels see them: the encoder
/// reader in the traction-control answer, the temperature sensors in the temperature answer, and the motors in the
/// speed field of the feedback. They change only what the device reports; the seat moves as before.
/// Motor numbers are 1 to 3, as the feedback lists them.
/// </summary>
public sealed partial class SimulatorDevice
{
    private bool encoderReader = true;
    private readonly bool[] temperatureSensors = [true, true, true];
    private readonly MotorFault[] motorFaults = new MotorFault[3];
    private bool motorsSwapped;

    /// <summary>
    /// Fits or removes the encoder reader that traction control needs (first model). Without it the
    /// traction-control answer reports minimum PWM 0, the app's sign of a missing reader.
    /// </summary>
    public void SetEncoderReader(bool fitted)
    {
        lock (gate)
        {
            if (encoderReader == fitted) return;
            encoderReader = fitted;
        }
        Log.Info("SIM: fault: encoder reader " + (fitted ? "fitted" : "missing"));
        RaiseChanged();
    }

    public bool EncoderReader
    {
        get { lock (gate) return encoderReader; }
    }

    /// <summary>
    /// Fits or removes the temperature sensor of one motor. A missing sensor reads 0 in the temperature answer,
    /// also while a temperature is forced with <see cref="ReportTemperature"/>.
    /// </summary>
    public void SetTemperatureSensor(int motor, bool fitted)
    {
        var i = MotorIndex(motor);
        lock (gate)
        {
            if (temperatureSensors[i] == fitted) return;
            temperatureSensors[i] = fitted;
        }
        Log.Info("SIM: fault: temperature sensor of motor " + motor + " " + (fitted ? "fitted" : "missing"));
        RaiseChanged();
    }

    /// <summary>Whether each motor's temperature sensor is fitted, motors 1 to 3.</summary>
    public bool[] TemperatureSensors
    {
        get { lock (gate) return (bool[])temperatureSensors.Clone(); }
    }

    /// <summary>Gives one motor a fault, or clears it with <see cref="MotorFault.None"/>.</summary>
    public void SetMotorFault(int motor, MotorFault fault)
    {
        var i = MotorIndex(motor);
        if (!Enum.IsDefined(fault)) throw new ArgumentOutOfRangeException(nameof(fault));
        lock (gate)
        {
            if (motorFaults[i] == fault) return;
            motorFaults[i] = fault;
        }
        Log.Info("SIM: fault: motor " + motor + " " + FaultName(fault));
        RaiseChanged();
    }

    /// <summary>The fault of each motor, motors 1 to 3.</summary>
    public MotorFault[] MotorFaults
    {
        get { lock (gate) return (MotorFault[])motorFaults.Clone(); }
    }

    /// <summary>
    /// Swaps the cables of motors 1 and 2: the feedback lists motor 1's speed in motor 2's place and the other
    /// way round. The faults of <see cref="SetMotorFault"/> apply to the places after the swap.
    /// </summary>
    public void SetMotorsSwapped(bool swapped)
    {
        lock (gate)
        {
            if (motorsSwapped == swapped) return;
            motorsSwapped = swapped;
        }
        Log.Info("SIM: fault: motors 1 and 2 " + (swapped ? "swapped" : "in their places"));
        RaiseChanged();
    }

    public bool MotorsSwapped
    {
        get { lock (gate) return motorsSwapped; }
    }

    /// <summary>The motor speeds as the feedback reports them: the model's, swapped and faulted. Under the lock.</summary>
    private float[] ReportedSpeeds()
    {
        var s = (float[])motion.MotorSpeeds.Clone();
        if (motorsSwapped) (s[0], s[1]) = (s[1], s[0]);
        for (var i = 0; i < 3; i++)
        {
            s[i] = motorFaults[i] switch
            {
                MotorFault.Unreachable => -1,
                MotorFault.Stalled => 0,
                MotorFault.Reversed => -s[i],
                _ => s[i],
            };
        }
        return s;
    }

    /// <summary>
    /// The motor board's complaint in the state answer: the motors it cannot reach, empty while all answer. The app
    /// shows its motor-board warning for any text here, so a healthy board says nothing. Under the lock.
    /// </summary>
    private string MotorBoardStatus()
    {
        var parts = new List<string>();
        for (var i = 0; i < 3; i++)
            if (motorFaults[i] == MotorFault.Unreachable) parts.Add("motor " + (i + 1) + " unreachable");
        return string.Join(", ", parts);
    }

    /// <summary>The minimum PWM the traction-control answer reports. Under the lock.</summary>
    private byte ReportedMinPwm() => encoderReader ? settings.TcsMinPwm : (byte)0;

    /// <summary>The faults that are on, in one line for the console and the diagnostic page; empty when none. Under the lock.</summary>
    private string FaultSummary()
    {
        var parts = new List<string>();
        if (silent) parts.Add("silent");
        if (answerDelay > TimeSpan.Zero) parts.Add("delay " + (int)answerDelay.TotalMilliseconds + " ms");
        if (motion.ShellRemoved) parts.Add("shell removed");
        if (!encoderReader) parts.Add("no encoder reader");
        for (var i = 0; i < 3; i++)
            if (!temperatureSensors[i]) parts.Add("no temperature sensor on motor " + (i + 1));
        for (var i = 0; i < 3; i++)
            if (motorFaults[i] != MotorFault.None) parts.Add("motor " + (i + 1) + " " + FaultName(motorFaults[i]));
        if (motorsSwapped) parts.Add("motors 1 and 2 swapped");
        return string.Join(", ", parts);
    }

    /// <summary>The faults that are on, in one line; empty when none.</summary>
    public string Faults
    {
        get { lock (gate) return FaultSummary(); }
    }

    public static string FaultName(MotorFault fault) => fault switch
    {
        MotorFault.Unreachable => "unreachable",
        MotorFault.Stalled => "stalled",
        MotorFault.Reversed => "reversed",
        _ => "ok",
    };

    private static int MotorIndex(int motor) =>
        motor is >= 1 and <= 3 ? motor - 1 : throw new ArgumentOutOfRangeException(nameof(motor), "motors are numbered 1 to 3");
}
