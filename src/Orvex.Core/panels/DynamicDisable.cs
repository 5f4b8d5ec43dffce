namespace Orvex;

/// <summary>
/// Shows a control or a page only for the models (and, on <c>ORV2</c>, the degrees of freedom) it applies to. It
/// decides once the simulator has checked in, each time its object is shown and after every connection; until
/// then the object keeps its visibility. On an object with a <see cref="PanelPage"/> it switches the page's
/// availability, otherwise the object itself. Main thread only.
/// </summary>
public sealed class DynamicDisable : Component
{
    public const double POLL_SECONDS = 0.2;

    public bool orv1 = true;
    public bool orv2 = true;
    public bool emu = true;
    public DOFs dof = DOFs.BOTH;
    public PanelPage? p;

    private ConfigManager? session;
    private Sequence? waiting;

    protected internal override void Awake()
    {
        session = Host.Single<ConfigManager>();
        session?.OnConnectReceivers.Add(OnConnected);
        p = SceneObject.GetComponent<PanelPage>();
    }

    protected internal override void OnDestroy() => session?.OnConnectReceivers.Remove(OnConnected);

    protected internal override void OnEnable() => WaitAndDecide();

    public void OnConnected() => WaitAndDecide();

    private void WaitAndDecide()
    {
        StopSequence(waiting);
        // A hidden object cannot run its own wait; the session, which is always there, runs it instead.
        Component? runner = IsActiveAndEnabled ? this : session;
        if (runner == null || !runner.IsActiveAndEnabled) return;
        waiting = runner.StartSequence(DecideWhenCheckedIn());
    }

    private IEnumerable<Wait?> DecideWhenCheckedIn()
    {
        while (session is { DeviceCheckedIn: false }) yield return Wait.Seconds(POLL_SECONDS);
        if (SceneObject is { Destroyed: false }) Decide();
    }

    /// <summary>Whether the connected simulator gets this control; null for a model without a rule (nothing changes).</summary>
    public bool? ShouldShow()
    {
        var device = session?.Device;
        if (device == null) return null;
        return device.DeviceType switch
        {
            DeviceType.ORV1 => orv1,
            DeviceType.ORV2 => orv2 && (dof == DOFs.BOTH || dof == device.Dofs),
            DeviceType.EMU => emu,
            _ => null,
        };
    }

    public void Decide()
    {
        if (ShouldShow() is not { } on) return;
        if (p != null) p.Available = on;
        else SceneObject.SetActive(on);
    }
}
