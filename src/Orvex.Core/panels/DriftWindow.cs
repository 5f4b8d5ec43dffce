namespace Orvex;

/// <summary>
/// The drift-correction window: on, history size, accumulation size and strictness (one byte each). Asks when
/// shown (on-board software 43 or later), shows the answer, sends on Send. Main thread only.
/// </summary>
public sealed class DriftWindow : PanelComponent, IDriftReceiver, ISamplePanel
{
    public const int MIN_VERSION = 43;

    public readonly Toggle onSwitch = new("driftOn");
    public readonly InputField historySize = Field("driftHistory");
    public readonly InputField accuSize = Field("driftAccu");
    public readonly InputField strictness = Field("driftStrictness");
    public readonly Button sendButton = new("driftSend");

    private static InputField Field(string name) => new(name, "", InputContentType.IntegerNumber);

    protected internal override void Awake()
    {
        sendButton.Click += Send;
        Captions(() => sendButton.Label = L("panelsend"));
    }

    protected internal override void OnEnable()
    {
        if ((Device?.Version ?? 0) < MIN_VERSION)
        {
            Log.Info("Device ot compatible with drift correction");
            return;
        }
        Log.Info("requesting settings parameters..");
        Refresh();
    }

    public void Refresh() => Session?.SendDriftCorrectionSettings(false, 0, 0, 0);

    // Each answer of the simulator would write it; a simulator that repeats itself gets one line per window.
    private readonly DropLog answerLines = new(kinds: 1);

    public void GotSetting(bool enabled, byte historysize, byte accusize, byte strictnessValue)
    {
        answerLines.Info(0, 0, static _ => "Got driftcorrection settings");
        NotifyIcons.Instance?.DriftCorrection(!enabled);
        onSwitch.IsOn = enabled;
        historySize.Text = PanelNumbers.Whole(historysize);
        accuSize.Text = PanelNumbers.Whole(accusize);
        strictness.Text = PanelNumbers.Whole(strictnessValue);
    }

    public void Send()
    {
        if (!PanelNumbers.TryByte(historySize.Text, out var h) || !PanelNumbers.TryByte(accuSize.Text, out var a)
            || !PanelNumbers.TryByte(strictness.Text, out var s))
        {
            ShowError(L("error"), L("invalidparams"));
            return;
        }
        Session?.SendDriftCorrectionSettings(onSwitch.IsOn, h, a, s);
    }

    public void FillSample() => GotSetting(true, 20, 8, 3);
}
