using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Chart;

/// <summary>
/// Shows a <see cref="ChartRenderer"/>'s picture, fitted into the widget without distortion, and asks the renderer
/// for pictures of the widget's own size, so the chart is drawn pixel for pixel. Game thread only.
/// </summary>
public sealed class ChartImage(ChartRenderer renderer) : Widget, Ui.IDrawStamp
{
    public ChartRenderer Renderer { get; } = renderer;

    // A new picture, or a size the renderer has not drawn yet.
    public int DrawStamp => HashCode.Combine(Renderer.Renders, Ui.DrawnState.Identity(Renderer.Texture), Renderer.Width, Renderer.Height);

    public override void InternalRender(RenderContext context)
    {
        var bounds = ActualBounds;
        if (bounds.Width >= 16 && bounds.Height >= 16 && (bounds.Width != Renderer.Width || bounds.Height != Renderer.Height))
            Renderer.SetSize(bounds.Width, bounds.Height);
        var texture = Renderer.Texture;
        if (texture == null) return;
        var s = Math.Min((float)bounds.Width / texture.Width, (float)bounds.Height / texture.Height);
        var w = (int)MathF.Round(texture.Width * s);
        var h = (int)MathF.Round(texture.Height * s);
        context.Draw(texture, new Rectangle(bounds.X + (bounds.Width - w) / 2, bounds.Y + (bounds.Height - h) / 2, w, h), Color.White);
    }
}
