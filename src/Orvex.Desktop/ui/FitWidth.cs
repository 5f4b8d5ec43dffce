using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Holds its content to the width it is given: a column in a vertical scroll viewer is laid out at the viewer's
/// width, its stretched and wrapping widgets sharing it, instead of growing to the widest wish of its content and
/// scrolling sideways. Game thread only.
/// </summary>
public sealed class FitWidth : Widget
{
    public FitWidth(Widget content)
    {
        ChildrenLayout = new Layout();
        HorizontalAlignment = HorizontalAlignment.Stretch;
        Children.Add(content);
    }

    private sealed class Layout : ILayout
    {
        public Point Measure(IEnumerable<Widget> widgets, Point availableSize)
        {
            var size = Point.Zero;
            foreach (var w in widgets)
            {
                if (!w.Visible) continue;
                var m = w.Measure(availableSize);
                size = new Point(Math.Max(size.X, Math.Min(m.X, availableSize.X)), Math.Max(size.Y, m.Y));
            }
            return size;
        }

        public void Arrange(IEnumerable<Widget> widgets, Rectangle bounds)
        {
            foreach (var w in widgets) w.Arrange(bounds);
        }
    }
}
