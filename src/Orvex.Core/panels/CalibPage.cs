using System.Globalization;

namespace Orvex;

/// <summary>
/// The centre calibration page: fine-tunes the simulator's stored centre offset with three tuners around the
/// offset last read, starts the automatic calibration, and shows a balance indicator from the motor speeds.
/// Main thread only.
/// </summary>
public sealed class CalibPage : PanelComponent, ISamplePanel
{
    public const double READ_DELAY = 0.2;
    public const double AUTOCALIBRATION_TIMEOUT = 30;

    public float yawOffset, pitchOffset, rollOffset;
    private bool offsetRead;
    public bool manuallyChanged = true;

    public readonly Slider yawTuner = new("yawTuner", -5, 5);
    public readonly Slider pitchTuner = new("pitchTuner", -5, 5);
    public readonly Slider rollTuner = new("rollTuner", -5, 5);
    public readonly TextLabel centerpos_text = new("centerPosition");
    public SceneObject balanceIndicator = null!;
    public readonly Button balanceActivatorButton = new("balanceOn");
    public readonly Button balanceCloseButton = new("balanceOff");
    public readonly Slider pitchBalance = new("pitchBalance", -100, 100) { Interactable = false };
    public readonly Slider rollBalance = new("rollBalance", -100, 100) { Interactable = false };
    public readonly Button resetButton = new("tunerReset");
    public readonly Button autoCalibrationButton = new("autoCalibration");

    /// <summary>The motor speeds; the session's feedback parser when the scene leaves this empty.</summary>
    public IMotorSpeedFeedback? udpParser;

    private IMotorSpeedFeedback? Speeds => udpParser ?? Session?.udpParser as IMotorSpeedFeedback;

    protected internal override void Awake()
    {
        balanceIndicator = SceneObject.CreateChild("BalanceIndicator", active: false);
        yawTuner.ValueChanged += ValueChanged;
        pitchTuner.ValueChanged += ValueChanged;
        rollTuner.ValueChanged += ValueChanged;
        resetButton.Click += ResetTuner;
        autoCalibrationButton.Click += AutoCalibration;
        balanceActivatorButton.Click += () => EnableBalanceIndicator(true);
        balanceCloseButton.Click += () => EnableBalanceIndicator(false);
        EnableBalanceIndicator(false);
        Captions(() =>
        {
            balanceActivatorButton.Label = L("calibshowbalance");
            balanceCloseButton.Label = L("calibhidebalance");
            resetButton.Label = L("calibreset");
            autoCalibrationButton.Label = L("calibauto");
            if (offsetRead) ShowOffset();
        });
    }

    // The tuners add to the stored offset: it is read first, or the first movement would replace it.
    protected internal override void OnEnable() => ResetTuner();

    public void ResetTuner()
    {
        Session?.GetOrSetSimOffset(false, 0, 0, 0);
        manuallyChanged = false;
        try
        {
            yawTuner.Value = 0;
            pitchTuner.Value = 0;
            rollTuner.Value = 0;
        }
        finally
        {
            manuallyChanged = true;
        }
        RunOrFinish(ReadOffsetLater());
    }

    private IEnumerable<Wait?> ReadOffsetLater()
    {
        yield return Wait.Seconds(READ_DELAY);
        ReadOffset();
    }

    private void ReadOffset()
    {
        var offset = Device?.simoffset;
        if (offset is not { } o) return;
        yawOffset = o.X;
        pitchOffset = o.Y;
        rollOffset = o.Z;
        offsetRead = true;
        ShowOffset();
    }

    private void ShowOffset() => centerpos_text.Text = PanelText.Format("calibcentre", yawOffset, pitchOffset, rollOffset);

    public void ValueChanged(float v)
    {
        if (!manuallyChanged) return;
        Session?.GetOrSetSimOffset(true, yawOffset + yawTuner.Value, pitchOffset + pitchTuner.Value, rollOffset + rollTuner.Value);
    }

    public void AutoCalibration()
    {
        var session = Session;
        session?.AutoCalibrate();
        FullscreenLoad.Show(L("autocalibinprogress"), (float)AUTOCALIBRATION_TIMEOUT, null, true, () => session?.StopDevice(false, null, null));
    }

    public void EnableBalanceIndicator(bool enable)
    {
        balanceIndicator.SetActive(enable);
        balanceActivatorButton.Visible = !enable;
    }

    protected internal override void Update()
    {
        if (!balanceIndicator.ActiveSelf) return;
        var speeds = Speeds?.MotorSpeeds;
        if (speeds == null || speeds.Length < 2) return;
        pitchBalance.Value = speeds[0];
        rollBalance.Value = speeds[1];
    }

    public void FillSample()
    {
        // As if the simulator had answered the offset query of the opening.
        var device = Device;
        if (device != null) device.simoffset = new System.Numerics.Vector3(1.5f, -0.5f, 0.25f);
        ReadOffset();
        manuallyChanged = false;
        try
        {
            pitchTuner.Value = 0.5f;
        }
        finally
        {
            manuallyChanged = true;
        }
        EnableBalanceIndicator(true);
        pitchBalance.Value = 12;
        rollBalance.Value = -8;
    }
}
