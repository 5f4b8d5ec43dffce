using System.Globalization;

namespace Orvex;

/// <summary>
/// The update-interval window (<c>ORV2</c>): how often the simulator records telemetry and sends feedback. The
/// telemetry slider runs opposite to the byte on the wire (byte = 5 − slider), so a higher slider means more
/// records; its label is the rate, 100 / (5 − slider). Sends on every change by the user. Main thread only.
/// </summary>
public sealed class IntervalControl : PanelComponent, IIntervalReceiver, ISamplePanel
{
    public const int TELEMETRY_BASE = 5;

    public readonly Slider telemetrySlider = new("telemetryInterval", 1, 4, 1, wholeNumbers: true);
    public readonly Slider udpSlider = new("udpInterval", 0, 10, 1, wholeNumbers: true);
    public readonly TextLabel telemetryText = new("telemetryIntervalText");
    public readonly TextLabel udpText = new("udpIntervalText");

    public bool shouldSend = true;

    protected internal override void Awake()
    {
        telemetrySlider.ValueChanged += _ => OnSliderChange();
        udpSlider.ValueChanged += _ => OnSliderChange();
        UpdateLabels();
    }

    protected internal override void OnEnable() => Fetch();

    public void Fetch() => Session?.SendIntervalSettings(0, 0);

    public void GotSetting(byte telemetry, byte udp)
    {
        shouldSend = false;
        try
        {
            telemetrySlider.Value = TELEMETRY_BASE - telemetry;
            udpSlider.Value = udp;
            UpdateLabels();
        }
        finally
        {
            shouldSend = true;
        }
    }

    public void OnSliderChange()
    {
        UpdateLabels();
        if (!shouldSend) return;
        Session?.SendIntervalSettings((byte)(TELEMETRY_BASE - (int)telemetrySlider.Value), (byte)(int)udpSlider.Value);
    }

    private void UpdateLabels()
    {
        var divisor = TELEMETRY_BASE - telemetrySlider.Value;
        telemetryText.Text = divisor > 0 ? string.Format(CultureInfo.InvariantCulture, "{0:0}", 100 / divisor) : "∞";
        udpText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", udpSlider.Value * 25);
    }

    public void FillSample() => GotSetting(2, 4);
}
