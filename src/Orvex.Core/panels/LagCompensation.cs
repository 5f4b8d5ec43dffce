namespace Orvex;

/// <summary>
/// The lag-compensation window (<c>ORV2</c>): on, time (whole number) and distance. Asks 2 s after it is shown,
/// sends on every change by the user; an unreadable input asks for the simulator's values again instead. Main
/// thread only.
/// </summary>
public sealed class LagCompensation : PanelComponent, ILagCompensationReceiver, ISamplePanel
{
    public const double FETCH_DELAY = 2;

    public readonly InputField timeInput = new("lagTime", "", InputContentType.IntegerNumber);
    public readonly InputField distInput = new("lagDistance", "", InputContentType.DecimalNumber);
    public readonly Toggle enableBtn = new("lagEnabled");

    public bool shouldSend = true;

    protected internal override void Awake()
    {
        enableBtn.ValueChanged += _ => SendSettings();
        timeInput.EndEdit += _ => SendSettings();
        distInput.EndEdit += _ => SendSettings();
    }

    // The request waits for the window to be shown: at creation there is no simulator to ask yet.
    protected internal override void OnEnable() => StartSequence(FetchLater());

    private IEnumerable<Wait?> FetchLater()
    {
        yield return Wait.Seconds(FETCH_DELAY);
        Fetch();
    }

    public void Fetch() => Session?.SendLagCompensationSettings(false, false, 0, 0);

    public void GotSetting(bool enabled, int time, float distance)
    {
        shouldSend = false;
        try
        {
            enableBtn.IsOn = enabled;
            timeInput.Text = PanelNumbers.Whole(time);
            distInput.Text = PanelNumbers.Short(distance);
        }
        finally
        {
            shouldSend = true;
        }
    }

    public void SendSettings()
    {
        if (!shouldSend) return;
        if (PanelNumbers.TryDecimal(distInput.Text, out var distance) && PanelNumbers.TryWhole(timeInput.Text, out var time))
        {
            Session?.SendLagCompensationSettings(true, enableBtn.IsOn, time, distance);
            return;
        }
        Log.Error("LagCompensation format error!");
        Fetch();
    }

    public void FillSample() => GotSetting(true, 40, 0.25f);
}
