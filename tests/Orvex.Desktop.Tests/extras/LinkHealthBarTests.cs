/*
 * Checks the link health figures in the status bar. One test connects the sample simulator, adds a
 * ride that feeds the session, and compares the bar's labels and dot with the scene's health
 * models, then turns the ride off and compares again. The other lays the bar out at the landscape
 * and the portrait design size with extra notices turned on and measures where its cells end up.
 * Both build host, app, view and screen in that order, as each is made from the ones before it.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.ExtraFeatures;

namespace Orvex.Desktop.Tests.extras;

/// <summary>The link health in the window's status bar, fed by a made-up ride on virtual time.</summary>
[Collection(WindowCollection.Name)]
public sealed class LinkHealthBarTests(GameThread window)
{
    [SkippableFact]
    public void The_bar_shows_the_figures_in_their_levels_colours_and_follows_when_the_feed_thins_out() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        var health = app.Scene.Extras!.Health;
        var ride = host.CreateObject("Ride");
        ride.AddComponent(new SampleRide { session = app.Scene.Session });
        host.RunFor(1.5);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        var bar = view.Shell.StatusBar;

        Assert.Equal(HealthLevel.Good, health.Overall);
        AssertShown(bar, health.rateText, health.feedbackAgeText, health.checkInAgeText);
        // Just the leading digit is checked: 50 and 58 both pass, 49 does not.
        Assert.StartsWith("5", health.rateText.Text);
        AssertDot(bar, HealthColors.Good);

        // Only the sample simulator's own datagram with each check-in is left: a rate far below the expected one.
        ride.SetActive(false);
        // The level falls only once time has passed without the ride, hence two virtual seconds;
        // the frame after them brings the widgets up to the changed models.
        host.RunFor(2);
        screen.Frame();

        Assert.Equal(HealthLevel.Bad, health.RateLevel);
        AssertShown(bar, health.rateText, health.feedbackAgeText, health.checkInAgeText);
        AssertDot(bar, HealthColors.Bad);
    });

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void Every_item_of_the_bar_stays_inside_it_with_every_notice_shown(Arrangement arrangement) => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true, model: DeviceType.ORV1);
        using var view = (AppView)app.CreateView(window.Context(host, arrangement));
        // Laid out at the arrangement's design size, as the window lays it out.
        var design = LayoutChoice.DesignSize(arrangement);
        var frame = new Panel { Width = design.X, Height = design.Y };
        frame.Widgets.Add(view.Root);
        using var screen = new Screen(window, new DesignScaler(frame, design));
        var icons = app.Scene.NotifyIcons;
        foreach (var icon in new[] { icons.trc, icons.driftCor, icons.fan, icons.lowBattery, icons.tempSensors, icons.uniStatus }) icon.Visible = true;
        screen.Frame();
        screen.Frame();

        var bar = view.Shell.StatusBar;
        var checkIn = LabelMarkup.ToMyra(app.Scene.Extras!.Health.checkInAgeText.Text, 13);
        // The health cell is found through its check-in label, so the text must be converted with
        // the size the bar uses, 13. Single throws if a second label in the bar holds the same
        // text.
        var health = WidgetTree.All(bar).OfType<Label>().Single(l => l.Text == checkIn).Parent!;
        var row = (Grid)health.Parent!;
        // Hidden and zero-width cells cover nothing and are dropped. With the rest sorted by left
        // edge, comparing neighbours is enough to find an overlap.
        var cells = row.Widgets.Where(w => WidgetTree.Shown(w) && w.ActualBounds.Width > 0)
            .Select(w => (Widget: w, X0: w.ToGlobal(Point.Zero).X, X1: w.ToGlobal(new Point(w.ActualBounds.Width, 0)).X))
            .OrderBy(c => c.X0).ToArray();
        Assert.Contains(cells, c => c.Widget == health);
        // Side by side, none over another, the last one inside the bar: nothing pushed off or covered.
        for (var i = 1; i < cells.Length; i++)
            Assert.True(cells[i - 1].X1 <= cells[i].X0 + 1, "cell " + (i - 1) + " ends at " + cells[i - 1].X1 + ", over cell " + i + " at " + cells[i].X0);
        // One pixel of slack at either edge: with the bar ending at 1280, a cell ending at 1281
        // passes and one ending at 1282 fails.
        Assert.True(cells[0].X0 >= bar.ToGlobal(Point.Zero).X - 1);
        Assert.True(cells[^1].X1 <= bar.ToGlobal(new Point(bar.ActualBounds.Width, 0)).X + 1, "the last cell leaves the bar");
    });

    private static void AssertShown(Widget bar, params TextLabel[] models)
    {
        // Text and colour have to match on the same visible label, so a right text in a stale
        // colour fails.
        var labels = WidgetTree.All(bar).OfType<Label>().Where(WidgetTree.Shown).ToArray();
        foreach (var m in models)
            Assert.Contains(labels, l => l.Text == LabelMarkup.ToMyra(m.Text, 13) && l.TextColor == m.Color.ToXna());
    }

    /// <summary>
    /// The dot is recognised by its width and judged by its tint.
    /// </summary>
    private static void AssertDot(Widget bar, Rgba color) =>
        Assert.Contains(WidgetTree.All(bar).OfType<PictureWidget>(), p => WidgetTree.Shown(p) && p.Width == LinkHealthCell.DotSize && p.Tint == color.ToXna());
}
