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

    [SkippableFact]
    public void A_clicked_row_keeps_its_colour_and_its_name_once_the_pointer_leaves() => window.Run(() =>
    {
        using var modes = new PanelScreen<ControlSettingsManager, ControlSettingsView>(window, (p, c) => new ControlSettingsView(p, c));
        var rows = modes.View.RowWidgets;
        // The row's colour at a spot the name does not reach, and how many pixels of the name's box differ from it.
        (Color Background, int Ink)[] Looks()
        {
            var pixels = modes.Screen.Pixels();
            return rows.Select(row =>
            {
                var name = (Label)row.GetChildren(true, w => w is MyraButton).OfType<MyraButton>().First().Content;
                var background = modes.Screen.PixelAt(pixels, PanelScreen<ControlSettingsManager, ControlSettingsView>.At(row, 0.55f, 0.12f));
                var box = name.ActualBounds;
                var ink = 0;
                for (var y = 0; y < box.Height; y++)
                for (var x = 0; x < box.Width; x++)
                    if (modes.Screen.PixelAt(pixels, name.ToGlobal(new Point(x, y))) != background) ink++;
                return (background, ink);
            }).ToArray();
        }
        var before = Looks();
        Assert.All(before, r => Assert.True(r.Ink > 20));

        foreach (var clicked in new[] { 0, 2 })
        {
            // Under the pointer the clicked row is only tinted: its name still stands out.
            modes.Screen.Click(rows[clicked], x: 0.2f);
            modes.Frames(2);
            var hovered = Looks()[clicked];
            Assert.NotEqual(Color.White, hovered.Background);
            Assert.InRange(hovered.Ink, before[clicked].Ink / 2, int.MaxValue);

            // Once the pointer leaves, the clicked (and focused) row looks as before.
            modes.Screen.MoveTo(modes.View.Root, 0.99f, 0.99f);
            modes.Frames(2);
            var after = Looks();
            Assert.Equal(before.Select(r => r.Background), after.Select(r => r.Background));
            Assert.Equal(before.Select(r => r.Ink), after.Select(r => r.Ink));
        }
    });

    private static bool IsShown(Widget w)
    {
        for (var p = w; p != null; p = p.Parent)
            if (!p.Visible) return false;
        return true;
    }
}
