using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Its widgets side by side at the width each asks for, going on to a new line where the next would pass the
/// width it is given: a row of captioned buttons keeps every caption whole in any language and any window,
/// taking a second line instead of cutting one off. Game thread only.
/// </summary>
public sealed class WrapRow : Widget, IDrawStamp
{
    public WrapRow(int spacing, int lineSpacing)
    {
        ChildrenLayout = new Layout(this, spacing, lineSpacing);
        // Laid out at the width it measured, it would never learn of more room: it takes the width its cell has.
        HorizontalAlignment = HorizontalAlignment.Stretch;
    }

    // Set while laying out, acted on when drawn: a measure asked for inside the layout pass is lost.
    private bool remeasure;

    // Its lines are laid out again in the next draw: that draw must happen.
    public int DrawStamp => remeasure ? 1 : 0;

    public override void InternalRender(RenderContext context)
    {
        if (remeasure)
        {
            remeasure = false;
            InvalidateMeasure();
        }
        base.InternalRender(context);
    }

    /// <summary>The widgets in order; add and remove through here.</summary>
    public IList<Widget> Widgets => Children;

    // A grid measures a filling column without a width; the row then asks for the lines it took at the width it
    // was last given, and measures again when that width changes.
    private sealed class Layout(WrapRow row, int spacing, int lineSpacing) : ILayout
    {
        private int arrangedWidth = int.MaxValue;

        public Point Measure(IEnumerable<Widget> widgets, Point availableSize) =>
            Extent(widgets, Math.Min(availableSize.X, arrangedWidth));

        public void Arrange(IEnumerable<Widget> widgets, Rectangle bounds)
        {
            if (bounds.Width != arrangedWidth)
            {
                var before = Extent(widgets, arrangedWidth).Y;
                arrangedWidth = bounds.Width;
                if (Extent(widgets, arrangedWidth).Y != before) row.remeasure = true;
            }
            Place(widgets, bounds.Width, (w, box) => w.Arrange(new Rectangle(bounds.X + box.X, bounds.Y + box.Y, box.Width, box.Height)));
        }

        private Point Extent(IEnumerable<Widget> widgets, int width)
        {
            var size = Point.Zero;
            Place(widgets, width, (_, box) => size = new Point(Math.Max(size.X, box.Right), Math.Max(size.Y, box.Bottom)));
            return size;
        }

        // Lays the shown widgets out from the top left in boxes of their measured size, each line as high as its highest.
        private void Place(IEnumerable<Widget> widgets, int width, Action<Widget, Rectangle> put)
        {
            var shown = widgets.Where(w => w.Visible).ToArray();
            var sizes = shown.Select(w => w.Measure(new Point(width, int.MaxValue / 2))).ToArray();
            int x = 0, y = 0, line = 0, start = 0;
            for (var i = 0; i <= shown.Length; i++)
            {
                var wraps = i == shown.Length || (x > 0 && x + sizes[i].X > width);
                if (wraps)
                {
                    for (int j = start, left = 0; j < i; left += sizes[j].X + spacing, j++)
                        put(shown[j], new Rectangle(left, y, Math.Min(sizes[j].X, width), line));
                    if (i == shown.Length) break;
                    y += line + lineSpacing;
                    x = line = 0;
                    start = i;
                }
                x += sizes[i].X + spacing;
                line = Math.Max(line, sizes[i].Y);
            }
        }
    }
}
