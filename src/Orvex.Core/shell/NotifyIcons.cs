namespace Orvex;

/// <summary>The row of small warning icons that other components switch on and off.</summary>
public sealed class NotifyIcons : Component
{
    public readonly ImageView trc = new("trcIcon") { Visible = false };
    public readonly ImageView driftCor = new("driftCorIcon") { Visible = false };
    public readonly ImageView fan = new("fanIcon") { Visible = false };
    public readonly ImageView lowBattery = new("lowBatteryIcon") { Visible = false };
    public readonly ImageView tempSensors = new("tempSensorsIcon") { Visible = false };
    public readonly ImageView uniStatus = new("uniStatusIcon") { Visible = false };

    public static NotifyIcons? Instance => Host.Current?.Single<NotifyIcons>();

    protected internal override void Awake() => Host.ClaimSingle(this);

    protected internal override void OnDestroy()
    {
        if (Host.Single<NotifyIcons>() == this) Host.ReleaseSingle<NotifyIcons>();
    }

    public void Fan(bool b) => fan.Visible = b;
    public void DriftCorrection(bool b) => driftCor.Visible = b;
    public void Trc(bool b) => trc.Visible = b;
    public void LowBattery(bool b) => lowBattery.Visible = b;
    public void TempSensor(bool b) => tempSensors.Visible = b;
    public void UniStatus(bool b) => uniStatus.Visible = b;

    /// <summary>Hides every icon: a new session starts without the warnings of the simulator before it.</summary>
    public void HideAll()
    {
        foreach (var icon in new[] { trc, driftCor, fan, lowBattery, tempSensors, uniStatus }) icon.Visible = false;
    }
}
