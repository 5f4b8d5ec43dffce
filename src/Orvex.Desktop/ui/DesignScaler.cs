using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Lays its content out at no less than the design size of its arrangement and draws it scaled down to the window,
/// so a window smaller than the design (a portrait window on a 1080-line display) shows the whole layout, smaller,
/// instead of cutting it off. A window at or above the design size is used as it is: text is never scaled up.
/// Myra scales input with the drawing, so pointing and clicking stay where the widgets are drawn. Game thread only.
/// </summary>
public sealed class DesignScaler : Widget
{
    public DesignScaler(Widget content, Point designSize)
    {
        Content = content;
        ChildrenLayout = new Layout(designSize);
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        Children.Add(content);
    }

    public Widget Content { get; }

    /// <summary>The scale the content is drawn at in a window of <paramref name="window"/>: at most 1, so the design fits.</summary>
    public static float ScaleFor(Point window, Point design) =>
        window.X <= 0 || window.Y <= 0 ? 1 : Math.Min(1f, Math.Min((float)window.X / design.X, (float)window.Y / design.Y));

    private sealed class Layout(Point design) : ILayout
    {
        public Point Measure(IEnumerable<Widget> widgets, Point availableSize) => availableSize;

        public void Arrange(IEnumerable<Widget> widgets, Rectangle bounds)
        {
            var scale = ScaleFor(bounds.Size, design);
            foreach (var w in widgets)
            {
                w.TransformOrigin = Vector2.Zero;
                w.Scale = new Vector2(scale);
                w.Arrange(new Rectangle(bounds.X, bounds.Y, (int)MathF.Round(bounds.Width / scale), (int)MathF.Round(bounds.Height / scale)));
            }
        }
    }
}
