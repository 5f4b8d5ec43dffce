namespace Orvex;

/// <summary>
/// The parking window: the orientation the simulator parks in and how long parking takes (0 = off). Asks when
/// shown, shows the answer, sends on Save. Angles in degrees and time in milliseconds on the wire. Main thread only.
/// </summary>
public sealed class ParkWindow : PanelComponent, IParkingReceiver, ISamplePanel
{
    public static readonly string[] TIMES = ["0.5s", "1s", "1.5s", "2s", "3s", "4s", "5s"];

    public readonly Slider yaw = new("parkYaw", -180, 180, 0, wholeNumbers: true);
    public readonly Slider pitch = new("parkPitch", -30, 30, 0, wholeNumbers: true);
    public readonly Slider roll = new("parkRoll", -30, 30, 0, wholeNumbers: true);
    public readonly Dropdown time = new("parkTime");
    public readonly Toggle enabledToggle = new("parkEnabled");
    public readonly Button saveButton = new("parkSave");

    protected internal override void Awake()
    {
        time.SetOptions(TIMES);
        saveButton.Click += Save;
        Captions(() => saveButton.Label = L("panelsave"));
    }

    protected internal override void OnEnable() => Request();

    /// <summary>Makes the window visible; showing it asks for the settings.</summary>
    public void Show()
    {
        if (IsActiveAndEnabled) Request();
        else SceneObject.SetActive(true);
    }

    private void Request()
    {
        Log.Info("requesting parking parameters..");
        Session?.SendParkingSettings(-1, -1, -1, -1, false);
    }

    public void GotSetting(float yawValue, float pitchValue, float rollValue, float timeMs, bool autobrake)
    {
        enabledToggle.IsOn = timeMs > 0;
        yaw.Value = yawValue;
        pitch.Value = pitchValue;
        roll.Value = rollValue;
        var entry = PanelNumbers.Short(timeMs / 1000) + "s";
        var index = time.Options.ToList().IndexOf(entry);
        time.Value = index < 0 ? 0 : index;
    }

    public void Save()
    {
        float ms = 0;
        if (enabledToggle.IsOn)
        {
            if (!PanelNumbers.TryDecimal(time.SelectedText.Replace("s", "", StringComparison.Ordinal), out var seconds))
            {
                Log.Error("Parking time \"" + time.SelectedText + "\" is not a number; nothing sent");
                return;
            }
            ms = seconds * 1000;
        }
        Session?.SendParkingSettings(yaw.Value, pitch.Value, roll.Value, ms, false);
    }

    public void FillSample() => GotSetting(90, 5, 0, 1500, false);
}
