namespace Orvex;

/// <summary>
/// The preview of the motion limits: a picture of the simulator seen along one axis with two circle segments
/// over the range outside the limits, following the session's limit sliders while shown. Also offers the reset of
/// the limits to their recommended values. Main thread only.
/// </summary>
public sealed class LimitsScreen : PanelComponent, ISamplePanel
{
    public const string ROLL_CAM = "rollCam";
    public const string PITCH_CAM = "pitchCam";
    public const string YAW_CAM = "yawCam";

    public readonly ImageView prevImage = new("limitsPreview");
    public readonly ImageView positiveLimitsImage = new("positiveLimits") { Color = new Rgba(0.87f, 0.16f, 0.12f, 0.6f) };
    public readonly ImageView negativeLimitsImage = new("negativeLimits") { Color = new Rgba(0.87f, 0.16f, 0.12f, 0.6f) };
    public readonly Button rollCamButton = new("limitsRoll");
    public readonly Button pitchCamButton = new("limitsPitch");
    public readonly Button yawCamButton = new("limitsYaw");
    public readonly Button resetButton = new("limitsReset");

    /// <summary>The yaw view, gated to simulators that turn in yaw.</summary>
    public SceneObject yawView = null!;

    public Slider rollSlider = null!, pitchFSlider = null!, pitchBSlider = null!, yawSlider = null!;

    /// <summary>The limit sliders with their recommended values; built from the session's sliders.</summary>
    public Limits limits = new();

    /// <summary>Whether the preview cameras render (only while the screen is shown).</summary>
    public bool CamerasEnabled { get; private set; }

    /// <summary>The axis shown: <see cref="ROLL_CAM"/>, <see cref="PITCH_CAM"/> or <see cref="YAW_CAM"/>.</summary>
    public string CurrentCam { get; private set; } = ROLL_CAM;

    protected internal override void Awake()
    {
        yawView = SceneObject.CreateChild("YawView");
        var session = Session;
        if (session != null)
        {
            rollSlider = session.rollLimitSlider;
            pitchFSlider = session.pitchForwardSlider;
            pitchBSlider = session.pitchBackSlider;
            yawSlider = session.yawLimitSlider;
            limits = new Limits(
                new SliderValueRecommended(session.maxPowerSlider, 70, session.maxPowerText),
                new SliderValueRecommended(rollSlider, 15, session.rollLimitText),
                new SliderValueRecommended(pitchFSlider, 12, session.pitchForwardLimitText),
                new SliderValueRecommended(pitchBSlider, 15, session.pitchBackwardLimitText));
        }
        else
        {
            rollSlider = new Slider("rollLimit", 0, 35);
            pitchFSlider = new Slider("pitchForwardLimit", 0, 35);
            pitchBSlider = new Slider("pitchBackLimit", 0, 35);
            yawSlider = new Slider("yawLimit", 0, 180);
        }
        foreach (var slider in new[] { rollSlider, pitchFSlider, pitchBSlider, yawSlider }) slider.ValueChanged += _ => Refresh();
        rollCamButton.Click += ShowRollCam;
        pitchCamButton.Click += ShowPitchCam;
        yawCamButton.Click += ShowYawCam;
        resetButton.Click += limits.ResetDefaults;
        Captions(() =>
        {
            rollCamButton.Label = L("limitsroll");
            pitchCamButton.Label = L("limitspitch");
            yawCamButton.Label = L("limitsyaw");
            resetButton.Label = L("limitsrecommended");
        });
    }

    protected internal override void OnEnable()
    {
        EnableRenderCameras();
        Refresh();
    }

    protected internal override void OnDisable() => DisableRenderCameras();

    private void Refresh()
    {
        switch (CurrentCam)
        {
            case PITCH_CAM:
                ShowPitchCam();
                break;
            case YAW_CAM:
                ShowYawCam();
                break;
            default:
                ShowRollCam();
                break;
        }
    }

    public void ShowRollCam()
    {
        CurrentCam = ROLL_CAM;
        prevImage.Picture = ROLL_CAM;
        SetLimitCircles(rollSlider.Value, -rollSlider.Value);
    }

    public void ShowPitchCam()
    {
        CurrentCam = PITCH_CAM;
        prevImage.Picture = PITCH_CAM;
        SetLimitCircles(pitchFSlider.Value, -pitchBSlider.Value);
    }

    public void ShowYawCam()
    {
        CurrentCam = YAW_CAM;
        prevImage.Picture = YAW_CAM;
        SetLimitCircles(yawSlider.Value);
    }

    /// <summary>Tilt limits in degrees: each image covers half of the range outside them, turned to start at its limit.</summary>
    public void SetLimitCircles(float positiveLimit, float negativeLimit)
    {
        var fill = (negativeLimit - positiveLimit + 180) / 360;
        positiveLimitsImage.FillAmount = fill;
        negativeLimitsImage.FillAmount = fill;
        positiveLimitsImage.Rotation = negativeLimit + 90;
        negativeLimitsImage.Rotation = negativeLimit + 270;
    }

    /// <summary>The yaw limit in degrees to either side: one image covers the range beyond it.</summary>
    public void SetLimitCircles(float yaw)
    {
        positiveLimitsImage.FillAmount = 1 - yaw / 180;
        positiveLimitsImage.Rotation = 180 - yaw;
        negativeLimitsImage.FillAmount = 0;
    }

    public void EnableRenderCameras() => CamerasEnabled = true;

    public void DisableRenderCameras() => CamerasEnabled = false;

    public void FillSample()
    {
        var session = Session;
        if (session != null)
        {
            // The simulator's answers move these sliders without sending; so does the sample.
            session.sliderCallbackShouldBeTriggered = false;
            try
            {
                session.maxPowerSlider.Value = 80;
                rollSlider.Value = 12;
                pitchFSlider.Value = 10;
                pitchBSlider.Value = 18;
                yawSlider.Value = 120;
            }
            finally
            {
                session.sliderCallbackShouldBeTriggered = true;
            }
        }
        ShowPitchCam();
    }
}
