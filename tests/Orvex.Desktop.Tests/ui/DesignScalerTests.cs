using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.ui;

[Collection(WindowCollection.Name)]
public sealed class DesignScalerTests(GameThread window)
{
    [SkippableFact]
    public void A_layout_designed_larger_than_the_window_is_drawn_smaller_and_clicked_where_it_is_drawn() => window.Run(() =>
    {
        var layout = new Panel();
        var corner = new MyraButton { Content = new Label { Text = "corner" }, Width = 200, Height = 100, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom };
        layout.Widgets.Add(corner);
        var clicks = 0;
        corner.Click += (_, _) => clicks++;
        using var screen = new Screen(window, new DesignScaler(layout, new Point(1600, 1200)));

        // 800 × 600 shows the 1600 × 1200 design at half size: the corner button is drawn at 700..800 × 550..600.
        Assert.Equal((1600, 1200), (layout.ActualBounds.Width, layout.ActualBounds.Height));
        Assert.Equal(new Point(700, 550), corner.ToGlobal(Point.Zero));
        screen.Click(corner);
        Assert.Equal(1, clicks);
        var pixels = screen.Pixels();
        Assert.NotEqual(Color.Black, screen.PixelAt(pixels, new Point(750, 575)));
        Assert.Equal(Color.Black, screen.PixelAt(pixels, new Point(650, 575)));
    });

    [SkippableFact]
    public void A_window_as_large_as_the_design_lays_out_at_its_own_size() => window.Run(() =>
    {
        var layout = new Panel();
        using var screen = new Screen(window, new DesignScaler(layout, new Point(640, 480)));

        Assert.Equal((GameThread.Width, GameThread.Height), (layout.ActualBounds.Width, layout.ActualBounds.Height));
        Assert.Equal(Vector2.One, layout.Scale);
    });

    [SkippableFact]
    public void A_column_in_a_vertical_scroll_viewer_is_held_to_the_viewers_width() => window.Run(() =>
    {
        var wide = new Label { Text = "A text as wide as the window and more, much wider than the viewer that holds it.", Wrap = true };
        var column = new VerticalStackPanel();
        column.Widgets.Add(wide);
        var viewer = Orvex.Desktop.Views.Parts.VerticalScroll(column);
        viewer.Width = 300;
        viewer.HorizontalAlignment = HorizontalAlignment.Left;
        using var screen = new Screen(window, viewer);

        Assert.True(column.ActualBounds.Width <= 300, "the column is " + column.ActualBounds.Width + " wide");
        Assert.True(wide.ActualBounds.Height > wide.Font.LineHeight, "the text did not wrap");
    });
}
