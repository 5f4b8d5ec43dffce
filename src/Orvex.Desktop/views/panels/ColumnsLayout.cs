using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// Two columns side by side: the first of a fixed width (or half of the width), the second the rest. Unlike a
/// grid, each column's content is measured at its own column's width, so wrapped text wraps at the column's edge.
/// The container's first visible child is the left column, the second the right one.
/// </summary>
public sealed class ColumnsLayout(int? leftWidth, int spacing) : ILayout
{
    /// <summary>The two column widths for a total width.</summary>
    public (int Left, int Right) Widths(int total)
    {
        var available = Math.Max(0, total - spacing);
        var left = Math.Min(leftWidth ?? available / 2, available);
        return (left, available - left);
    }

    public Point Measure(IEnumerable<Widget> widgets, Point availableSize)
    {
        var (a, b) = Pair(widgets);
        var (left, right) = Widths(availableSize.X);
        var l = a?.Measure(new Point(left, availableSize.Y)) ?? Point.Zero;
        var r = b?.Measure(new Point(right, availableSize.Y)) ?? Point.Zero;
        return new Point(left + spacing + Math.Min(r.X, right), Math.Max(l.Y, r.Y));
    }

    public void Arrange(IEnumerable<Widget> widgets, Rectangle bounds)
    {
        var (a, b) = Pair(widgets);
        var (left, right) = Widths(bounds.Width);
        a?.Arrange(new Rectangle(bounds.X, bounds.Y, left, bounds.Height));
        b?.Arrange(new Rectangle(bounds.X + left + spacing, bounds.Y, right, bounds.Height));
    }

    private static (Widget?, Widget?) Pair(IEnumerable<Widget> widgets)
    {
        var visible = widgets.Where(w => w.Visible).Take(2).ToArray();
        return (visible.ElementAtOrDefault(0), visible.ElementAtOrDefault(1));
    }
}

/// <summary>A container laid out by a <see cref="ColumnsLayout"/>.</summary>
public sealed class ColumnsPanel : Container
{
    public ColumnsPanel(int? leftWidth, int spacing) => ChildrenLayout = new ColumnsLayout(leftWidth, spacing);
}

/// <summary>Holds one widget at most <see cref="MaxWidth"/> pixels wide, at its left; Myra's own limit does not hold for stretched widgets.</summary>
public sealed class WidthLimit : Container
{
    public WidthLimit(Widget content, int maxWidth)
    {
        ChildrenLayout = new Layout(maxWidth);
        HorizontalAlignment = HorizontalAlignment.Stretch;
        Widgets.Add(content);
    }

    private sealed class Layout(int maxWidth) : ILayout
    {
        public Point Measure(IEnumerable<Widget> widgets, Point availableSize)
        {
            var size = Point.Zero;
            foreach (var w in widgets.Where(w => w.Visible))
            {
                var m = w.Measure(new Point(Math.Min(availableSize.X, maxWidth), availableSize.Y));
                size = new Point(Math.Max(size.X, m.X), Math.Max(size.Y, m.Y));
            }
            return size;
        }

        public void Arrange(IEnumerable<Widget> widgets, Rectangle bounds)
        {
            foreach (var w in widgets.Where(w => w.Visible))
                w.Arrange(new Rectangle(bounds.X, bounds.Y, Math.Min(bounds.Width, maxWidth), bounds.Height));
        }
    }
}
