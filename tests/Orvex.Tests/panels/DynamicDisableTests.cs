namespace Orvex.Tests.panels;

public sealed class DynamicDisableTests
{
    private static PanelPage Page<T>(PanelFixture f) where T : Component => f.Panels.Get<T>().SceneObject.GetComponent<PanelPage>()!;

    public static TheoryData<DeviceType, Type, bool> Availability => new()
    {
        { DeviceType.ORV1, typeof(TractionControl), true },
        { DeviceType.ORV1, typeof(IntervalControl), false },
        { DeviceType.ORV1, typeof(LagCompensation), false },
        { DeviceType.ORV1, typeof(SelfTest), true },
        { DeviceType.ORV1, typeof(ParkWindow), true },
        { DeviceType.ORV2, typeof(TractionControl), false },
        { DeviceType.ORV2, typeof(IntervalControl), true },
        { DeviceType.ORV2, typeof(LagCompensation), true },
        { DeviceType.ORV2, typeof(SelfTest), false },
        { DeviceType.ORV2, typeof(LEDScript), true },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void Pages_a_model_lacks_leave_the_menu_once_it_checked_in(DeviceType model, Type panel, bool available)
    {
        using var f = new PanelFixture(model);
        var page = f.Panels.WithPages.Single(p => p.GetType() == panel).SceneObject.GetComponent<PanelPage>()!;
        Assert.Equal(available, page.Available);
    }

    [Fact]
    public void An_orv2_keeps_every_page_until_its_state_answer_arrives()
    {
        using var f = new PanelFixture(DeviceType.ORV2, dofs: null);
        f.Run(1);
        Assert.True(Page<TractionControl>(f).Available);
        f.SimulatorState(DOFs.DOF_3);
        f.Run(0.25);
        Assert.False(Page<TractionControl>(f).Available);
    }

    [Fact]
    public void An_unavailable_page_opened_anyway_closes_itself()
    {
        using var f = new PanelFixture();
        var intervals = f.Open<IntervalControl>();
        f.Run(0.1);
        Assert.False(intervals.SceneObject.ActiveSelf);
        Page<IntervalControl>(f).Open();
        Assert.False(intervals.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(DOFs.DOF_3, true)]
    [InlineData(DOFs.DOF_2, false)]
    public void The_yaw_view_needs_three_axes_on_an_orv2(DOFs dofs, bool shown)
    {
        using var f = new PanelFixture(DeviceType.ORV2, dofs: dofs);
        f.Open<LimitsScreen>();
        f.Run(0.25);
        Assert.Equal(shown, f.Panels.Limits.yawView.ActiveSelf);
    }

    [Theory]
    [InlineData(DeviceType.ORV1, true, false)]
    [InlineData(DeviceType.ORV2, false, true)]
    public void The_led_panel_shows_the_colour_controls_of_the_model(DeviceType model, bool orv1, bool orv2)
    {
        using var f = new PanelFixture(model);
        f.Open<LEDScript>();
        f.Run(0.25);
        Assert.Equal((orv1, orv2), (f.Panels.Led.orv1Group.ActiveSelf, f.Panels.Led.orv2Group.ActiveSelf));
    }

    [Fact]
    public void A_new_connection_decides_again_for_the_new_model()
    {
        using var f = new PanelFixture();
        Assert.True(Page<TractionControl>(f).Available);
        f.F.Tcp.Cut();
        f.F.Connect(DeviceType.ORV2);
        f.SimulatorState(DOFs.DOF_3);
        f.Run(0.5);
        Assert.False(Page<TractionControl>(f).Available);
        Assert.True(Page<IntervalControl>(f).Available);
    }

    [Fact]
    public void A_destroyed_control_leaves_the_connect_list()
    {
        using var f = new PanelFixture();
        var receivers = f.Session.OnConnectReceivers.Count;
        f.Panels.Led.orv2Group.Destroy();
        Assert.Equal(receivers - 1, f.Session.OnConnectReceivers.Count);
    }
}
