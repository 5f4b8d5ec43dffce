namespace Orvex;

/// <summary>The rocking window: amplitude and speed of the rocking chair motion, sent on every change by the user. Main thread only.</summary>
public sealed class RockingWindow : PanelComponent, IRockingReceiver, ISamplePanel
{
    public readonly Slider ampSlider = new("rockingAmplitude", 0, 20, 5, wholeNumbers: true);
    public readonly Slider speedSlider = new("rockingSpeed", 0, 20, 5, wholeNumbers: true);

    public bool shouldSend = true;

    protected internal override void Awake()
    {
        ampSlider.ValueChanged += _ => OnChange();
        speedSlider.ValueChanged += _ => OnChange();
    }

    protected internal override void OnEnable() => Session?.RockingRequest();

    // Each answer of the simulator would write it; a simulator that repeats itself gets one line per window.
    private readonly DropLog answerLines = new(kinds: 1);

    public void GotSetting(byte amp, byte time)
    {
        answerLines.Info(0, 0, static _ => "Got Rocking settings");
        shouldSend = false;
        try
        {
            ampSlider.Value = amp;
            speedSlider.Value = time;
        }
        finally
        {
            shouldSend = true;
        }
    }

    public void OnChange()
    {
        if (shouldSend) Session?.SetRocking((byte)(int)ampSlider.Value, (byte)(int)speedSlider.Value);
    }

    public void FillSample() => GotSetting(8, 12);
}
