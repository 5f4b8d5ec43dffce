using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Ui;

/// <summary>
/// A picture or a solid panel, tinted, filled from the left to <see cref="FillAmount"/> (gauges) and turned by
/// <see cref="Angle"/> degrees about its centre, counter-clockwise as in the scene. Myra's own image has neither
/// fill nor a centred turn. Game thread only.
/// </summary>
public sealed class PictureWidget(Texture2D white) : Widget, IDrawStamp
{
    /// <summary>The picture; null draws a solid panel of <see cref="Tint"/>.</summary>
    public Texture2D? Texture { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Share of the width drawn, 0..1.</summary>
    public float FillAmount { get; set; } = 1;

    /// <summary>Counter-clockwise turn in degrees.</summary>
    public float Angle { get; set; }

    public int DrawStamp => HashCode.Combine(DrawnState.Identity(Texture), Tint, FillAmount, Angle);

    protected override Point InternalMeasure(Point availableSize) =>
        Texture == null ? Point.Zero : new Point(Texture.Width, Texture.Height);

    public override void InternalRender(RenderContext context)
    {
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0) return;
        var texture = Texture ?? white;
        var target = Texture == null ? ActualBounds : Fit(ActualBounds, texture.Width, texture.Height);
        if (target.Width <= 0 || target.Height <= 0) return;

        // The drawn share is set by the scale, not by the source alone: a solid panel's texture is one pixel wide.
        var source = new Rectangle(0, 0, Math.Max(1, (int)MathF.Round(texture.Width * fill)), texture.Height);
        var scale = new Vector2(target.Width * fill / source.Width, (float)target.Height / texture.Height);
        // The sprite turns about its top-left corner; place that corner so the full picture turns about its centre.
        var angle = -MathHelper.ToRadians(Angle);
        var half = new Vector2(target.Width / 2f, target.Height / 2f);
        var centre = new Vector2(target.X, target.Y) + half;
        var corner = centre - Vector2.Transform(half, Matrix.CreateRotationZ(angle));
        // The sprite batch blends premultiplied colours; the tint is kept straight, as the scene gives it.
        var tint = Tint.A == 255 ? Tint : Color.FromNonPremultiplied(Tint.R, Tint.G, Tint.B, Tint.A);
        context.Draw(texture, corner, source, tint, angle, scale, 0f);
    }

    /// <summary>The largest rectangle of the picture's aspect ratio centred in <paramref name="bounds"/>.</summary>
    private static Rectangle Fit(Rectangle bounds, int width, int height)
    {
        var s = Math.Min((float)bounds.Width / width, (float)bounds.Height / height);
        var w = (int)MathF.Round(width * s);
        var h = (int)MathF.Round(height * s);
        return new Rectangle(bounds.X + (bounds.Width - w) / 2, bounds.Y + (bounds.Height - h) / 2, w, h);
    }
}
