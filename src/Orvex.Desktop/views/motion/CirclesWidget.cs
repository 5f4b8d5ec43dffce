using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using NumVector2 = System.Numerics.Vector2;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// Draws <see cref="PositionsCircles"/>: the circle of the largest tilt with a half-way circle and axes, an outer
/// rim, the two crosses turned by their rotation and the two dots at their positions (the game's hollow, the
/// simulator's filled, on top). Positions are read in the component's units, scaled so that its inner circle
/// radius meets the drawn inner circle; a dot further out than the rim stays on the rim, so a wild value is
/// still seen. It takes the room its parent gives, as a square centred in it. Game thread only.
/// </summary>
public sealed class CirclesWidget : Widget, IDisposable
{
    /// <summary>Radius of the drawn inner circle as a share of half the square's side; the rest leaves room beyond the limit.</summary>
    public const float InnerShare = 0.72f;

    private const int TextureSize = 64;

    private readonly PositionsCircles circles;
    private Texture2D? disc;
    private Texture2D? ring;

    public CirclesWidget(PositionsCircles circles)
    {
        this.circles = circles;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
    }

    /// <summary>Radius of a dot in pixels; by default it grows with the widget.</summary>
    public float? DotSize { get; set; }

    public float DotRadius => DotSize ?? Math.Clamp(Math.Min(ActualBounds.Width, ActualBounds.Height) * 0.028f, 7f, 15f);

    protected override Point InternalMeasure(Point availableSize) => Point.Zero;

    /// <summary>Centre of the circles, in the widget's own coordinates (those of <see cref="Widget.ActualBounds"/>).</summary>
    public Vector2 Centre
    {
        get
        {
            var b = ActualBounds;
            return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
        }
    }

    /// <summary>Radius of the outer rim in pixels.</summary>
    public float RimRadius => Math.Max(1, Math.Min(ActualBounds.Width, ActualBounds.Height) / 2f - DotRadius - 2);

    public float InnerRadius => RimRadius * InnerShare;

    /// <summary>Where <paramref name="element"/> is drawn, in the widget's own coordinates; the rim holds back what lies beyond it.</summary>
    public Vector2 DrawPoint(ScreenElement element)
    {
        var units = circles.innerCircleRadius > 0 ? circles.innerCircleRadius : Math.Max(1, circles.innerCircle.Height / 2);
        var scale = InnerRadius / units;
        var p = element.Position;
        var offset = new Vector2(Finite(p.X), -Finite(p.Y)) * scale;
        var length = offset.Length();
        if (length > RimRadius) offset *= RimRadius / length;
        return Centre + offset;
    }

    public override void InternalRender(RenderContext context)
    {
        var device = MyraEnvironment.GraphicsDevice;
        disc ??= Disc(device, filled: true);
        ring ??= Disc(device, filled: false);
        var c = Centre;
        var rim = RimRadius;
        var inner = InnerRadius;

        context.Draw(disc, Square(c, rim), new Color(22, 26, 33));
        context.DrawCircle(c, rim, 96, new Color(70, 80, 96), 1.5f);
        context.DrawCircle(c, inner, 96, new Color(132, 146, 168), 2f);
        context.DrawCircle(c, inner / 2, 72, new Color(62, 72, 88), 1f);
        context.DrawLine(c - new Vector2(rim, 0), c + new Vector2(rim, 0), new Color(56, 64, 78), 1f);
        context.DrawLine(c - new Vector2(0, rim), c + new Vector2(0, rim), new Color(56, 64, 78), 1f);

        Cross(context, circles.gameCross, inner * 0.42f, MotionLook.Game, 2f);
        Cross(context, circles.simCross, inner * 0.42f, MotionLook.Simulator, 3f);
        if (circles.gameDot.Visible)
            context.Draw(ring, Square(DrawPoint(circles.gameDot), DotRadius + 2), MotionLook.Game);
        if (circles.simDot.Visible)
        {
            var p = DrawPoint(circles.simDot);
            context.Draw(disc, Square(p, DotRadius + 1.5f), Color.White);
            context.Draw(disc, Square(p, DotRadius), MotionLook.Simulator);
        }
    }

    /// <summary>A cross of four arms turned counter-clockwise by the element's rotation; the forward arm is longer and tipped.</summary>
    private void Cross(RenderContext context, ScreenElement cross, float arm, Color colour, float thickness)
    {
        if (!cross.Visible) return;
        var centre = DrawPoint(cross);
        var a = MathHelper.ToRadians(Finite(cross.Rotation));
        // Counter-clockwise on a screen whose y points down.
        var forward = new Vector2(-MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-forward.Y, forward.X);
        context.DrawLine(centre - forward * arm * 0.6f, centre + forward * arm, colour, thickness);
        context.DrawLine(centre - side * arm * 0.6f, centre + side * arm * 0.6f, colour, thickness);
        var tip = centre + forward * arm;
        context.DrawLine(tip, tip - forward * 9 + side * 6, colour, thickness);
        context.DrawLine(tip, tip - forward * 9 - side * 6, colour, thickness);
    }

    private static Rectangle Square(Vector2 centre, float radius)
    {
        var r = (int)MathF.Round(radius);
        return new Rectangle((int)MathF.Round(centre.X) - r, (int)MathF.Round(centre.Y) - r, 2 * r, 2 * r);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0;

    /// <summary>A white disc or ring with a soft edge, premultiplied, for tinting.</summary>
    private static Texture2D Disc(GraphicsDevice device, bool filled)
    {
        var pixels = new Color[TextureSize * TextureSize];
        var half = TextureSize / 2f;
        for (var y = 0; y < TextureSize; y++)
        for (var x = 0; x < TextureSize; x++)
        {
            var d = NumVector2.Distance(new NumVector2(x + 0.5f, y + 0.5f), new NumVector2(half, half));
            var outer = Math.Clamp(half - d, 0f, 1f);
            var cover = filled ? outer : outer * Math.Clamp(d - (half - 9), 0f, 1f);
            pixels[y * TextureSize + x] = Color.White * cover;
        }
        var texture = new Texture2D(device, TextureSize, TextureSize);
        texture.SetData(pixels);
        return texture;
    }

    public void Dispose()
    {
        disc?.Dispose();
        ring?.Dispose();
        disc = ring = null;
    }
}
