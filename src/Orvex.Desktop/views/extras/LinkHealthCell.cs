using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The link health in the status bar: a dot in the worst level's colour, the feedback rate, and the ages of the
/// last feedback datagram and check-in answer, each text in its own level's colour. The texts change every
/// frame, so every column has a fixed width: the bar around them never shifts. Landscape puts the rate beside
/// the two ages, portrait (a narrower, taller bar) stacks the three lines.
/// </summary>
public static class LinkHealthCell
{
    public const int DotSize = 12;
    public const int RateWidth = 54;
    public const int AgeWidth = 150;
    public const int PortraitWidth = 138;

    public static Grid Build(LinkHealth health, BindingSet bindings, UiFonts fonts, bool portrait)
    {
        var dot = bindings.Image(health.indicator, fallbackPicture: "dot");
        dot.Width = dot.Height = DotSize;
        dot.VerticalAlignment = VerticalAlignment.Center;
        var rate = bindings.Label(health.rateText, Parts.Sized(fonts, 13, bold: true));
        var feedback = bindings.Label(health.feedbackAgeText, Parts.Sized(fonts, 13));
        var checkIn = bindings.Label(health.checkInAgeText, Parts.Sized(fonts, 13));

        var grid = new Grid { ColumnSpacing = 6, RowSpacing = 0, ClipToBounds = true, VerticalAlignment = VerticalAlignment.Center };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, DotSize));
        if (portrait)
        {
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, PortraitWidth - DotSize - 6));
            Place(grid, dot, 0, 0);
            Place(grid, rate, 0, 1);
            Place(grid, feedback, 1, 0, span: 2);
            Place(grid, checkIn, 2, 0, span: 2);
        }
        else
        {
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, RateWidth));
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, AgeWidth));
            Place(grid, dot, 0, 0, rows: 2);
            Place(grid, rate, 0, 1, rows: 2);
            Place(grid, feedback, 0, 2);
            Place(grid, checkIn, 1, 2);
        }
        return grid;
    }

    private static void Place(Grid grid, Widget widget, int row, int column, int span = 1, int rows = 1)
    {
        while (grid.RowsProportions.Count < row + rows) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Grid.SetRow(widget, row);
        Grid.SetColumn(widget, column);
        Grid.SetColumnSpan(widget, span);
        Grid.SetRowSpan(widget, rows);
        widget.VerticalAlignment = VerticalAlignment.Center;
        grid.Widgets.Add(widget);
    }
}
