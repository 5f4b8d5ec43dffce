using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.ui;

[Collection(WindowCollection.Name)]
public sealed class DrawnStateTests(GameThread window)
{
    private sealed class Tree
    {
        public readonly Grid Root = new();
        public readonly Label Deep = new() { Text = "12.5 °C" };
        public readonly Label Hidden = new() { Text = "hidden", Visible = false };
        public readonly HorizontalSlider Slider = new() { Minimum = 0, Maximum = 10, Value = 3 };
        public readonly MyraButton Button = new();
        public readonly ScrollViewer Scroll = new();

        public Tree()
        {
            var column = new VerticalStackPanel();
            column.Widgets.Add(new HorizontalStackPanel { Widgets = { Deep } });
            column.Widgets.Add(Hidden);
            column.Widgets.Add(Slider);
            Button.Content = new Label { Text = "Start" };
            column.Widgets.Add(Button);
            Scroll.Content = new Label { Text = "long" };
            Root.Widgets.Add(column);
            Root.Widgets.Add(Scroll);
        }
    }

    [SkippableFact]
    public void Every_shown_change_changes_the_state_and_a_hidden_one_does_not() => window.Run(() =>
    {
        var changes = new (string What, Action<Tree> Change, bool Shows)[]
        {
            ("a deep label's text", t => t.Deep.Text = "12.6 °C", true),
            ("a label's colour", t => t.Deep.TextColor = Color.Red, true),
            ("a button's caption", t => ((Label)t.Button.Content).Text = "Stop", true),
            ("a slider's value", t => t.Slider.Value = 4, true),
            ("a background colour changed in place", t => ((SolidBrush)(t.Button.Background = new SolidBrush(Color.Gray))).Color = Color.Green, true),
            ("a widget shown", t => t.Hidden.Visible = true, true),
            ("a widget disabled", t => t.Button.Enabled = false, true),
            ("a widget added", t => t.Root.Widgets.Add(new Label { Text = "new" }), true),
            ("a hidden label's text", t => t.Hidden.Text = "still hidden", false),
            ("the same text again", t => t.Deep.Text = "12.5 °C", false),
        };
        foreach (var (what, change, shows) in changes)
        {
            var tree = new Tree();
            var before = DrawnState.Of(tree.Root);
            change(tree);
            Assert.True(shows == (DrawnState.Of(tree.Root) != before), what);
        }
    });

    [SkippableFact]
    public void Folding_a_tree_allocates_nothing() => window.Run(() =>
    {
        var tree = new Tree();
        DrawnState.Of(tree.Root);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) DrawnState.Of(tree.Root);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    });
}

public sealed class DrawStampTests
{
    [Fact]
    public void Every_widget_of_ours_that_draws_itself_says_when_its_picture_changes()
    {
        // A widget that paints from its own fields would otherwise be drawn late: only at the next refresh.
        var silent = typeof(DrawGate).Assembly.GetTypes()
            .Where(t => typeof(Myra.Graphics2D.UI.Widget).IsAssignableFrom(t) && !t.IsAbstract)
            .Where(t => t.GetMethod(nameof(Myra.Graphics2D.UI.Widget.InternalRender))?.DeclaringType == t)
            .Where(t => !typeof(IDrawStamp).IsAssignableFrom(t))
            .Select(t => t.FullName).ToArray();
        Assert.True(silent.Length == 0, "no draw stamp: " + string.Join(", ", silent));
    }
}
