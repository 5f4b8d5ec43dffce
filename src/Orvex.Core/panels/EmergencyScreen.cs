namespace Orvex;

/// <summary>
/// Tells the user that the emergency switch of an <c>ORV2</c> is engaged; the session shows it when start or stop
/// is pressed in that state, and it hides itself once the heartbeat no longer reports the switch. Main thread only.
/// </summary>
public sealed class EmergencyScreen : PanelComponent, IEmergencyScreen, ISamplePanel
{
    public readonly TextLabel title = new("emergencyTitle");
    public readonly TextLabel message = new("emergencyMessage");
    public readonly Button closeButton = new("emergencyClose");

    protected internal override void Awake()
    {
        closeButton.Click += () => SceneObject.SetActive(false);
        Captions(() =>
        {
            closeButton.Label = L("panelok");
            title.Text = L("emergencyswitch");
            message.Text = L("emergencyswitchinfo");
        });
    }

    public void Show() => SceneObject.SetActive(true);

    public void GotSensorStats(DeviceState state)
    {
        if (state != DeviceState.EMERGENCYSWITCH) SceneObject.SetActive(false);
    }

    public void FillSample() { }
}
