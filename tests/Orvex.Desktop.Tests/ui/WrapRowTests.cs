using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Tests.ui;

[Collection(WindowCollection.Name)]
public sealed class WrapRowTests(GameThread window)
{
    // A row of fixed-size boxes in a filling grid column beside a fixed one, under which a second row of the grid
    // follows: the row must ask the grid for every line it takes, or what is under it is drawn over.
    [SkippableTheory]
    [InlineData(700, 5)]  // 5 × 100 + 4 × 10 fits in 700 - 100 - 10
    [InlineData(400, 2)]  // 290 wide: two a line, three lines
    [InlineData(160, 1)]  // narrower than one: one a line, cut to the width
    public void Its_boxes_go_on_to_new_lines_only_where_the_width_runs_out_and_what_follows_sits_under_them(int width, int perLine) => window.Run(() =>
    {
        var row = new WrapRow(10, 6);
        for (var i = 0; i < 5; i++) row.Widgets.Add(new Panel { Width = 100, Height = 30 });
        var below = new Panel { Height = 20, HorizontalAlignment = HorizontalAlignment.Stretch };
        var grid = new Grid { Width = width, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 100));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnSpacing = 10;
        Grid.SetColumn(row, 1);
        Grid.SetRow(below, 1);
        Grid.SetColumn(below, 1);
        grid.Widgets.Add(row);
        grid.Widgets.Add(below);
        using var screen = new Screen(window, grid);
        screen.Frame();
        screen.Frame();

        var origin = row.ToGlobal(Point.Zero);
        var lines = (5 + perLine - 1) / perLine;
        Assert.Equal(Enumerable.Range(0, 5).Select(i => new Point(i % perLine * 110, i / perLine * 36)), row.Widgets.Select(w => w.ToGlobal(Point.Zero) - origin));
        Assert.Equal(lines * 36 - 6, row.ActualBounds.Height);
        Assert.True(below.ToGlobal(Point.Zero).Y >= origin.Y + row.ActualBounds.Height, "the next grid row starts under the last line");
    });
}
