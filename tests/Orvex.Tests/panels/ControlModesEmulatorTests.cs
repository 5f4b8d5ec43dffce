using Orvex.Tests.Simulator;

namespace Orvex.Tests.panels;

/// <summary>The control-mode page against the emulator on loopback.</summary>
public sealed class ControlModesEmulatorTests
{
    [Fact]
    public void The_page_opens_on_the_active_mode_and_keeps_its_list_when_a_delete_is_refused()
    {
        using var app = new AppBesideEmulator(DeviceType.ORV2);
        var panels = PanelsScene.AddTo(app.Scene, new PanelOptions { DatagramSender = app.OpenSender });
        app.Connect();
        var panel = panels.ControlModes;
        var active = app.Device.Settings.ControlModes.Single(m => m.Id == app.Device.Settings.ActiveModeId);

        panel.SceneObject.SetActive(true);
        app.Run(1.5);

        Assert.Equal(active.Name, panel.currentGameModeName.Text);
        Assert.Equal(app.Device.Settings.ControlModes.Count, panel.Rows.Count);
        Assert.False(panel.Rows.Single(r => r.Mode.id == active.Id).delete.Visible);

        // A delete of the active mode that gets past the panel (as one did while the panel did not know it) is
        // refused by the simulator, and the list comes back.
        panel.currentGameModeName.Text = "";
        panel.DeleteMode(active.Id);
        Assert.Empty(panel.Rows);
        app.Run(ControlSettingsManager.FRESH_LIST_WAIT + 0.5);

        Assert.Equal(app.Device.Settings.ControlModes.Count, panel.Rows.Count);
        Assert.Contains(app.Device.Settings.ControlModes, m => m.Id == active.Id);
        Assert.Equal(active.Name, panel.currentGameModeName.Text);
    }
}
