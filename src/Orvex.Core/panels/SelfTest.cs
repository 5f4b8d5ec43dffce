using System.Globalization;
using System.Net;
using System.Text;

namespace Orvex;

/// <summary>
/// The guided self test: with the seat shell off the base, it switches traction control off, sets the power to
/// 50, calibrates, checks the encoder reader and temperature sensors, starts the simulator, commands a yaw and a
/// pitch test position over UDP and judges the motor speeds reported back, then stops the simulator, restores
/// what it changed and lists the findings. 27 s of timed steps after the confirmation. Main thread only.
/// </summary>
public sealed class SelfTest : PanelComponent, ISamplePanel
{
    public enum ErrorType
    {
        NO_ENCODER = 0,
        NO_TEMP_SENSOR = 1,
        COMM_ERROR = 2,
        ZERO_SPEED = 3,
        WRONG_DIRECTION = 4,
        SWAP_MOTOR = 5,
    }

    /// <summary>One finding: motor 1 to 3, or 0 for a peripheral.</summary>
    public readonly record struct Error(byte motorid, ErrorType type);

    public enum Phase
    {
        Hidden,
        Prepared,
        Running,
        Result,
    }

    public const double STEP_SECONDS = 2;
    public const double PERIPHERALS_SECONDS = 5;
    public const float TEST_POWER = 50;
    public const float YAW_TEST = 50;
    public const float PITCH_TEST = 30;
    public const string REMOVE_SHELL = "RemoveShell";
    public static string CONFIRM_QUESTION => LocaleDropdown.GetString("selftestconfirm");

    public bool yawLimitBefore;
    public byte offsetInBefore = 5;
    public float powerBefore = 50;

    /// <summary>Set by the scene.</summary>
    public TractionControl? trc;
    public TempManager? temps;

    /// <summary>The motor speeds; the session's feedback parser when the scene leaves this empty.</summary>
    public IMotorSpeedFeedback? udpParser;

    public readonly ShellAnimation bowl = new("selfTestShell");
    public readonly TextLabel text = new("selfTestText");
    public readonly Button ackBtn = new("selfTestContinue");
    public readonly Button cancelBtn = new("selfTestCancel");

    /// <summary>Opens the socket for the test positions; the real UDP socket unless the scene gives another.</summary>
    public Func<IPEndPoint, IPanelUdpSender> senderFactory = PanelUdpSender.Open;
    public IPanelUdpSender? udpClient;
    public IPEndPoint? endPoint;
    public Sequence? cor;

    private readonly List<Error> errors = [];
    private bool tractionChanged, powerChanged, started;

    public Phase State { get; private set; } = Phase.Hidden;

    /// <summary>The findings of the running or last test, in the order found.</summary>
    public IReadOnlyList<Error> Errors => errors;

    private IMotorSpeedFeedback? Speeds => udpParser ?? Session?.udpParser as IMotorSpeedFeedback;

    protected internal override void Awake()
    {
        ackBtn.Click += Acknowledge;
        cancelBtn.Click += Close;
        Captions(() =>
        {
            ackBtn.Label = L("selftestcontinue");
            cancelBtn.Label = L(cancelKey);
            text.Text = textOf();
        });
    }

    // What the text and the cancel button say now, asked again when the language changes.
    private Func<string> textOf = () => "";
    private string cancelKey = "panelcancel";

    private void Say(string key) => Say(() => L(key));

    private void Say(Func<string> of)
    {
        textOf = of;
        text.Text = of();
    }

    private void CancelReads(string key)
    {
        cancelKey = key;
        cancelBtn.Label = L(key);
    }

    private void ShowFound()
    {
        var found = errors.ToArray();
        Say(() => ResultText(found));
        CancelReads("panelok");
    }

    /// <summary>Opening the page prepares the test as the opening control would.</summary>
    protected internal override void OnEnable()
    {
        if (State == Phase.Hidden) Init();
    }

    protected internal override void OnDisable()
    {
        if (State == Phase.Running) RestoreAfterInterruption();
        udpClient?.Dispose();
        udpClient = null;
        State = Phase.Hidden;
    }

    // ---- preparation ----

    public void Init()
    {
        var heartbeat = Host.Single<HeartbeatManager>();
        if (heartbeat is not { TRACKER_ONLINE: true })
        {
            ShowError(L("selftestnotracker"), L("selftestenabletracker"));
            Hide();
            return;
        }
        if (heartbeat.INGAME)
        {
            ShowError(L("selftestingame"), L("selftestdisconnect"));
            Hide();
            return;
        }
        var session = Session;
        var device = session?.Device;
        if (session == null || device == null)
        {
            Log.Error("SelfTest needs a connected simulator");
            Hide();
            return;
        }
        udpClient?.Dispose();
        endPoint = new IPEndPoint(device.IPAddress, device.UDPPort);
        udpClient = senderFactory(endPoint);

        State = Phase.Prepared;
        SceneObject.SetActive(true);
        yawLimitBefore = session.HasYawLimit();
        offsetInBefore = trc?.TrcParameters.offsetIncrease ?? offsetInBefore;
        powerBefore = session.GetPower();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SelfTest Init Power: {0}; yawLimit: {1}; TRC: {2}", powerBefore, yawLimitBefore, offsetInBefore));

        bowl.Play(REMOVE_SHELL);
        Say("selftestremoveshell");
        CancelReads("panelcancel");
        cancelBtn.Visible = true;
        ackBtn.Visible = true;
    }

    private void Hide()
    {
        State = Phase.Hidden;
        SceneObject.SetActive(false);
    }

    public void Acknowledge()
    {
        var dialog = DialogScript.Instance;
        if (dialog == null) StartTest();
        else dialog.Show(CONFIRM_QUESTION, _ => StartTest(), null, false);
    }

    private void StartTest()
    {
        // The confirmation may come after the panel was closed.
        if (State != Phase.Prepared || !IsActiveAndEnabled) return;
        State = Phase.Running;
        cor = StartSequence(Steps());
    }

    public void Close()
    {
        StopSequence(cor);
        bowl.Stop();
        bowl.ResetToRest();
        SceneObject.SetActive(false);
    }

    // ---- the sequence ----

    private IEnumerable<Wait?> Steps()
    {
        var session = Session!;
        var step = Wait.Seconds(STEP_SECONDS);

        ackBtn.Visible = false;
        cancelBtn.Visible = false;
        Log.Info("STARTING SELFTEST");
        errors.Clear();
        Say("selftestcalibrating");
        bowl.Stop();
        yield return step;

        var trcParameters = trc?.TrcParameters ?? new TractionControl.TRCParams();
        tractionChanged = true;
        session.SendTractionControlSettings(trcParameters.min, trcParameters.percent, 0, trcParameters.offsetDecrease);
        yield return step;

        powerChanged = true;
        session.maxPowerSlider.Value = TEST_POWER;
        yield return step;

        session.Calibrate(true);
        yield return step;

        Say("selftestperipherals");
        yield return Wait.Seconds(PERIPHERALS_SECONDS);

        if (trc is not { ENCODER_OK: true }) errors.Add(new Error(0, ErrorType.NO_ENCODER));
        if (temps == null || temps.mTemps.Min() == 0) errors.Add(new Error(0, ErrorType.NO_TEMP_SENSOR));
        started = true;
        session.StartDevice(null, null);
        Say("selftestdirections");
        SendPosition(YAW_TEST, 0, 0);
        yield return step;

        errors.AddRange(JudgeYaw(ReadSpeeds()));
        SendPosition(0, 0, 0);
        yield return step;

        SendPosition(0, PITCH_TEST, 0);
        yield return step;

        errors.AddRange(JudgePitch(ReadSpeeds()));
        SendPosition(0, 0, 0);
        yield return step;

        session.StopDevice(false, null, null);
        started = false;
        Say("selftestrestoring");
        bowl.Stop();
        yield return step;

        session.SendTractionControlSettings(trcParameters.min, trcParameters.percent, offsetInBefore, trcParameters.offsetDecrease);
        tractionChanged = false;
        yield return step;

        session.maxPowerSlider.Value = powerBefore;
        powerChanged = false;
        yield return step;

        ShowResult();
    }

    /// <summary>During the yaw test every motor must turn backwards: −1 is no answer, 0 no turn, above 0 the wrong way.</summary>
    public static IEnumerable<Error> JudgeYaw(float[] speeds)
    {
        for (var m = 1; m <= 3; m++)
        {
            var v = speeds[m - 1];
            if (v == -1) yield return new Error((byte)m, ErrorType.COMM_ERROR);
            else if (v > 0) yield return new Error((byte)m, ErrorType.WRONG_DIRECTION);
            else if (v == 0) yield return new Error((byte)m, ErrorType.ZERO_SPEED);
        }
    }

    /// <summary>During the pitch test motors 1 and 3 must turn (30 at least) and motor 2 hardly (5 at most).</summary>
    public static IEnumerable<Error> JudgePitch(float[] speeds)
    {
        if (MathF.Abs(speeds[0]) < 30 || MathF.Abs(speeds[1]) > 5 || MathF.Abs(speeds[2]) < 30)
            yield return new Error(1, ErrorType.SWAP_MOTOR);
    }

    private float[] ReadSpeeds()
    {
        var speeds = new float[3];
        var reported = Speeds?.MotorSpeeds;
        if (reported != null) Array.Copy(reported, speeds, Math.Min(3, reported.Length));
        return speeds;
    }

    /// <summary>One position datagram, "Y[50]P[0]R[0]".</summary>
    public static byte[] PositionDatagram(float yaw, float pitch, float roll) =>
        Encoding.ASCII.GetBytes("Y[" + PanelNumbers.Short(yaw) + "]P[" + PanelNumbers.Short(pitch) + "]R[" + PanelNumbers.Short(roll) + "]");

    private void SendPosition(float yaw, float pitch, float roll) => udpClient?.Send(PositionDatagram(yaw, pitch, roll));

    private void ShowResult()
    {
        Log.Info("SELFTEST ENDED");
        ShowFound();
        foreach (var e in errors)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SelfTest: found error: {0} motorid: {1}", e.type, e.motorid));
        if (errors.Count == 0) Log.Info("No error found on selftest");
        cancelBtn.Visible = true;
        State = Phase.Result;
    }

    public static string ResultText(IReadOnlyList<Error> found)
    {
        if (found.Count == 0) return "<color=green>" + L("selftestnoerrors") + "</color>";
        var sb = new StringBuilder(L("selftestfound")).Append('\n');
        foreach (var e in found)
        {
            sb.Append("<color=red>").Append(L(CaptionKeys[e.type])).Append("</color>");
            if (e.motorid > 0) sb.Append(", ").Append(PanelText.Format("selftestmotor", e.motorid));
            // The code as the log and the support know it, small beside the caption.
            sb.Append("  <size=").Append(CodeSize).Append('>').Append(PanelText.Format("statuscode", e.type)).Append("</size>\n");
        }
        return sb.ToString();
    }

    /// <summary>Font size of a finding's code.</summary>
    public const int CodeSize = 14;

    /// <summary>The table key of each finding's caption.</summary>
    public static readonly IReadOnlyDictionary<ErrorType, string> CaptionKeys = new Dictionary<ErrorType, string>
    {
        [ErrorType.NO_ENCODER] = "selftestnoencoder",
        [ErrorType.NO_TEMP_SENSOR] = "selftestnotempsensor",
        [ErrorType.COMM_ERROR] = "selftestcommerror",
        [ErrorType.ZERO_SPEED] = "selftestzerospeed",
        [ErrorType.WRONG_DIRECTION] = "selftestwrongdirection",
        [ErrorType.SWAP_MOTOR] = "selftestswapmotor",
    };

    /// <summary>
    /// Leaving the page mid-test must not leave the simulator running at test power without traction control:
    /// what the test changed so far is put back.
    /// </summary>
    private void RestoreAfterInterruption()
    {
        var session = Session;
        if (session == null) return;
        Log.Info("SelfTest interrupted: restoring device settings");
        if (started)
        {
            SendPosition(0, 0, 0);
            session.StopDevice(false, null, null);
            started = false;
        }
        if (tractionChanged)
        {
            var p = trc?.TrcParameters ?? new TractionControl.TRCParams();
            session.SendTractionControlSettings(p.min, p.percent, offsetInBefore, p.offsetDecrease);
            tractionChanged = false;
        }
        if (powerChanged)
        {
            session.maxPowerSlider.Value = powerBefore;
            powerChanged = false;
        }
    }

    // ---- sample ----

    public void FillSample()
    {
        errors.Clear();
        errors.Add(new Error(0, ErrorType.NO_TEMP_SENSOR));
        errors.Add(new Error(2, ErrorType.ZERO_SPEED));
        bowl.Stop();
        ackBtn.Visible = false;
        ShowFound();
        cancelBtn.Visible = true;
        State = Phase.Result;
    }
}
