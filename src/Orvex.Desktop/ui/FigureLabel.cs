using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Ui;

/// <summary>
/// A label for a figure that changes at the feedback's rate ("308.15", "-84"): one line of plain text measured and
/// drawn with its font directly. Myra's label lays every new text out as rich text, which allocates each time; a
/// figure has no markup to lay out. A text with markup or a wrapping label is laid out as any label. Game thread only.
/// </summary>
public sealed class FigureLabel : Label, IDrawStamp
{
    // Myra's commands start with a slash; a text without one is plain.
    private bool Plain => !Wrap && Font != null && !(Text ?? "").Contains('/');

    // Its text and colour are a label's, which the window's state already holds.
    public int DrawStamp => 0;

    protected override Point InternalMeasure(Point availableSize)
    {
        if (!Plain) return base.InternalMeasure(availableSize);
        var size = Font.MeasureString(Text ?? "");
        return new Point((int)MathF.Ceiling(size.X), Math.Max((int)MathF.Ceiling(size.Y), Font.LineHeight));
    }

    public override void InternalRender(RenderContext context)
    {
        if (!Plain)
        {
            base.InternalRender(context);
            return;
        }
        var text = Text ?? "";
        if (text.Length == 0) return;
        var color = !Enabled && DisabledTextColor.HasValue ? DisabledTextColor.Value : TextColor;
        var bounds = ActualBounds;
        var x = (float)bounds.X;
        if (TextAlign != FontStashSharp.RichText.TextHorizontalAlignment.Left)
        {
            var width = Font.MeasureString(text).X;
            x += TextAlign == FontStashSharp.RichText.TextHorizontalAlignment.Right ? bounds.Width - width : (bounds.Width - width) / 2;
        }
        context.DrawString(Font, text, new Vector2(MathF.Round(x), bounds.Y), color);
    }
}
