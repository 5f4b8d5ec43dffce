namespace Orvex;

/// <summary>
/// The arcade-button window: the function of the simulator's red and green buttons and the seat-weight settings.
/// Asks when shown, shows the answer without sending it back, sends the whole set on every change by the user.
/// Main thread only.
/// </summary>
public sealed class ArcadeButtons : PanelComponent, IArcadeButtonsReceiver, ISamplePanel
{
    /// <summary>Button functions; the numbers travel on the wire, the names are the list entries.</summary>
    public enum BUTTONFEATURE
    {
        NONE = 0,
        START = 1,
        STOP = 2,
        STARTSTOP = 3,
        STARTROCKING = 4,
        VIBRATIONONOFF = 5,
    }

    public readonly Toggle allowDisableToggle = new("arcadeAllowDisable");
    public readonly Dropdown redDropdown = new("arcadeRed");
    public readonly Dropdown greenDropdown = new("arcadeGreen");
    public readonly InputField weightTresholdInput = new("arcadeWeightThreshold", "", InputContentType.IntegerNumber);
    public readonly InputField weightScalerInput = new("arcadeWeightScaler", "", InputContentType.DecimalNumber);

    public bool manualChange = true;

    protected internal override void Awake()
    {
        // The entries are in value order: an entry's index is the byte that goes to the simulator.
        Captions(() =>
        {
            var names = Enum.GetValues<BUTTONFEATURE>().Order().Select(f => L("arcade" + f.ToString().ToLowerInvariant())).ToArray();
            redDropdown.SetOptions(names);
            greenDropdown.SetOptions(names);
        });
        redDropdown.ValueChanged += _ => DropdownChanged();
        greenDropdown.ValueChanged += _ => DropdownChanged();
        allowDisableToggle.ValueChanged += _ => DropdownChanged();
        weightTresholdInput.EndEdit += _ => DropdownChanged();
        weightScalerInput.EndEdit += _ => DropdownChanged();
    }

    protected internal override void OnEnable() => Session?.ArcadeButtonsRequest();

    public void GotRequest(bool allowDisable, byte red, byte green, int weightTreshold, float weightScaler)
    {
        manualChange = false;
        try
        {
            greenDropdown.Value = green;
            redDropdown.Value = red;
            allowDisableToggle.IsOn = allowDisable;
            weightTresholdInput.Text = PanelNumbers.Whole(weightTreshold);
            weightScalerInput.Text = PanelNumbers.Short(weightScaler);
        }
        finally
        {
            manualChange = true;
        }
    }

    public void DropdownChanged()
    {
        if (!manualChange) return;
        if (!PanelNumbers.TryWhole(weightTresholdInput.Text, out var threshold) || !PanelNumbers.TryDecimal(weightScalerInput.Text, out var scaler))
        {
            Log.Error("Arcade buttons: the weight threshold must be a whole number and the scaler a number; nothing sent");
            return;
        }
        Session?.SetArcadeButtons(allowDisableToggle.IsOn, (byte)redDropdown.Value, (byte)greenDropdown.Value, threshold, scaler);
    }

    public void FillSample() => GotRequest(true, (byte)BUTTONFEATURE.STARTSTOP, (byte)BUTTONFEATURE.STARTROCKING, 35, 1.25f);
}
