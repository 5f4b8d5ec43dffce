namespace Orvex;

/// <summary>
/// The sensor-error screen (<c>ORV2</c>): while shown it asks every second for the state of the pitch, roll and
/// yaw position sensors and shows the pitch and roll faults; it hides itself once neither has one. Main thread only.
/// </summary>
public sealed class SensorErrorScreen : PanelComponent, ISensorScreen, ISamplePanel
{
    public enum SensorStatus
    {
        Sensor_OK = 0,
        SM_StartError = 1,
        BusyError = 2,
        NACK_Error = 3,
        Bus_Collision = 4,
        SensorIsOFF = 5,
        AGC_High = 6,
        AGC_Range_High = 7,
        Unknown_State = 8,
    }

    public const double UPDATE_SEC = 1;

    public SensorStatus pitchStatus = SensorStatus.Sensor_OK;
    public SensorStatus rollStatus = SensorStatus.Sensor_OK;
    public SensorStatus yawStatus = SensorStatus.Sensor_OK;

    public SceneObject pitchObj = null!, rollObj = null!, yawObj = null!;
    public readonly TextLabel pitchTitle = new("pitchSensorTitle"), pitchText = new("pitchSensorText");
    public readonly TextLabel rollTitle = new("rollSensorTitle"), rollText = new("rollSensorText");
    public readonly TextLabel yawTitle = new("yawSensorTitle"), yawText = new("yawSensorText");
    public readonly Button closeButton = new("sensorClose");

    public Sequence? updateCor;

    protected internal override void Awake()
    {
        pitchObj = SceneObject.CreateChild("Pitch", active: false);
        rollObj = SceneObject.CreateChild("Roll", active: false);
        yawObj = SceneObject.CreateChild("Yaw", active: false);
        closeButton.Click += () => SceneObject.SetActive(false);
        Captions(() =>
        {
            closeButton.Label = L("panelok");
            ShowStates();
        });
    }

    public void Show() => SceneObject.SetActive(true);

    protected internal override void OnEnable() => updateCor = StartSequence(Poll());

    protected internal override void OnDisable() => StopSequence(updateCor);

    private IEnumerable<Wait?> Poll()
    {
        while (true)
        {
            Session?.GetSensorStatus();
            yield return Wait.Seconds(UPDATE_SEC);
        }
    }

    public void GotSensorStats(string text)
    {
        var parts = (text ?? "").Split(';');
        if (parts.Length >= 3)
        {
            pitchStatus = Parse(parts[0]);
            rollStatus = Parse(parts[1]);
            yawStatus = Parse(parts[2]);
        }
        Apply();
    }

    /// <summary>A state's name or number; anything else counts as a working sensor.</summary>
    public static SensorStatus Parse(string part)
    {
        var s = part.Trim().TrimEnd('\0');
        // One state per axis: a comma list would parse as the bitwise or of its names.
        if (s.Contains(',')) return SensorStatus.Sensor_OK;
        return Enum.TryParse<SensorStatus>(s, ignoreCase: false, out var status) && Enum.IsDefined(status) ? status : SensorStatus.Sensor_OK;
    }

    private static bool IsFault(SensorStatus s) => s is not (SensorStatus.Sensor_OK or SensorStatus.Unknown_State);

    private void Apply()
    {
        var pitchFault = IsFault(pitchStatus);
        var rollFault = IsFault(rollStatus);
        pitchObj.SetActive(pitchFault);
        rollObj.SetActive(rollFault);
        ShowStates();
        if (!pitchFault && !rollFault) SceneObject.SetActive(false);
    }

    private void ShowStates()
    {
        pitchTitle.Text = Title("sensorpitch", pitchStatus);
        rollTitle.Text = Title("sensorroll", rollStatus);
        pitchText.Text = Code(pitchStatus);
        rollText.Text = Code(rollStatus);
    }

    /// <summary>"Pitch - " and the state in words, red.</summary>
    private static string Title(string axisKey, SensorStatus status) => L(axisKey) + " - <color=red>" + L(status.ToString()) + "</color>";

    // The state's name as the simulator sends it, for the support.
    private static string Code(SensorStatus status) => PanelText.Format("statuscode", status);

    public void FillSample() => GotSensorStats("AGC_High;BusyError;Sensor_OK");
}
