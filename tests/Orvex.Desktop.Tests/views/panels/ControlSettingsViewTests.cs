using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Views.Panels;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.views.panels;

/// <summary>The rows of the control-mode list follow the modes the simulator reports.</summary>
[Collection(WindowCollection.Name)]
public sealed class ControlSettingsViewTests(GameThread window)
{
    private static string[] Names(ControlSettingsView view) =>
        view.RowWidgets.Select(r => r.GetChildren(true, w => w is MyraButton).OfType<MyraButton>().First())
            .Select(b => ((Label)b.Content).Text).ToArray();

    [SkippableFact]
    public void Rows_list_the_modes_by_name_with_the_active_one_coloured_and_undeletable() => window.Run(() =>
    {
        using var modes = new PanelScreen<ControlSettingsManager, ControlSettingsView>(window, (p, c) => new ControlSettingsView(p, c));
        Assert.Equal(["Comfort", "Flight", "Kids", "Racing"], Names(modes.View));
        var pixels = modes.Screen.Pixels();
        var active = modes.Panel.activeColor;
        bool Coloured(Widget row) => modes.Screen.PixelAt(pixels, PanelScreen<ControlSettingsManager, ControlSettingsView>.At(row, 0.5f, 0.1f))
            == new Color(active.R8, active.G8, active.B8);
        Assert.Equal([false, false, false, true], modes.View.RowWidgets.Select(Coloured));
        Assert.Equal(3, modes.All<MyraButton>().Count(b => b.Visible && b.Content is Label { Text: "Delete" }));

        // The simulator reports another list: the rows follow.
        modes.Panel.SetCurrentModes([new(7, "Drift"), new(1, "Racing")]);
        modes.Frames(4);
        Assert.Equal(["Drift", "Racing"], Names(modes.View));
    });

    [SkippableFact]
    public void Edit_opens_the_editor_and_a_row_click_makes_its_mode_active() => window.Run(() =>
    {
        using var modes = new PanelScreen<ControlSettingsManager, ControlSettingsView>(window, (p, c) => new ControlSettingsView(p, c));
        var kids = modes.View.RowWidgets[2];

        modes.Screen.Click(kids, x: 0.2f);
        Assert.Equal(new byte[] { CommandIds.SET_GAME_MODE, 4 }, modes.SentWith(CommandIds.SET_GAME_MODE)[^1]);

        var edit = kids.GetChildren(true, w => w is MyraButton b && b.Content is Label { Text: "Edit" }).Single();
        modes.Screen.Click(edit);
        modes.Frames();
        Assert.True(modes.Panel.page2.ActiveSelf);
        Assert.Equal(new byte[] { CommandIds.GET_PID_PARAMS, 4 }, modes.SentWith(CommandIds.GET_PID_PARAMS)[^1]);
        // The editor replaces the list.
        Assert.True(IsShown(modes.Button("Save")));
        Assert.False(IsShown(modes.Button("Create")));
    });

    private static bool IsShown(Widget w)
    {
        for (var p = w; p != null; p = p.Parent)
            if (!p.Visible) return false;
        return true;
    }
}
