using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using NumVector2 = System.Numerics.Vector2;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// Draws <see cref="PositionsCircles"/>: the circle of the largest tilt with a half-way circle and axes, an outer
/// rim, the two crosses turned by their rotation and the two dots at their positions (the game's hollow, the
/// simulator's filled, on top). Positions are read in the component's units, scaled so that its inner circle
/// radius meets the drawn inner circle; a dot further out than the rim stays on the rim, so a wild value is
/// still seen. It takes the room its parent gives, as a square centred in it with the legend under it. Game
/// thread only.
/// </summary>
public sealed class CirclesWidget : Widget, IDisposable, Ui.IDrawStamp
{
    /// <summary>Radius of the drawn inner circle as a share of half the square's side; the rest leaves room beyond the limit.</summary>
    public const float InnerShare = 0.72f;

    private const int MarkTexture = 64, BackgroundTexture = 256;

    private readonly PositionsCircles circles;
    private Texture2D? disc;
    private Texture2D? ring;
    private Texture2D? background;

    private readonly SpriteFontBase? legendFont;

    /// <param name="legendFont">Draws the legend under the circles in this font; none without.</param>
    public CirclesWidget(PositionsCircles circles, SpriteFontBase? legendFont = null)
    {
        this.circles = circles;
        this.legendFont = legendFont;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
    }

    public int DrawStamp => HashCode.Combine(
        HashCode.Combine(Mark(circles.gameCross), Mark(circles.simCross), Mark(circles.gameDot), Mark(circles.simDot)),
        circles.innerCircleRadius, circles.innerCircle.Height, DotSize, simLegend, gameLegend);

    private static int Mark(ScreenElement e) => HashCode.Combine(e.Visible, e.Position, e.Rotation);

    /// <summary>Radius of a dot in pixels; by default it grows with the widget.</summary>
    public float? DotSize { get; set; }

    public float DotRadius => DotSize ?? Math.Clamp(Math.Min(ActualBounds.Width, ActualBounds.Height - LegendHeight) * 0.028f, 7f, 15f);

    /// <summary>Asks for its minimum size, so rows and columns sized by their content leave it that room.</summary>
    protected override Point InternalMeasure(Point availableSize) => new(MinWidth ?? 0, MinHeight ?? 0);

    /// <summary>Height of the legend line under the circles; 0 without a legend.</summary>
    private float LegendHeight => legendFont == null ? 0 : legendFont.LineHeight + 10;

    /// <summary>
    /// Centre of the circles, in the widget's own coordinates (those of <see cref="Widget.ActualBounds"/>): the
    /// circles with the legend under them stand in the middle of the widget.
    /// </summary>
    public Vector2 Centre
    {
        get
        {
            var b = ActualBounds;
            var block = 2 * (RimRadius + DotRadius + 2) + LegendHeight;
            return new Vector2(b.X + b.Width / 2f, b.Y + (b.Height - block) / 2f + RimRadius + DotRadius + 2);
        }
    }

    /// <summary>Radius of the outer rim in pixels.</summary>
    public float RimRadius => Math.Max(1, Math.Min(ActualBounds.Width, ActualBounds.Height - LegendHeight) / 2f - DotRadius - 2);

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
        disc ??= Disc(device, MarkTexture, filled: true);
        ring ??= Disc(device, MarkTexture, filled: false);
        background ??= Disc(device, BackgroundTexture, filled: true);
        // Whole pixels: a one-pixel line on a half pixel may not be drawn at all.
        var c = new Vector2(MathF.Round(Centre.X), MathF.Round(Centre.Y));
        var rim = RimRadius;
        var inner = InnerRadius;

        context.Draw(background, Square(c, rim), new Color(22, 26, 33));
        context.DrawCircle(c, rim, 96, new Color(70, 80, 96), 1.5f);
        context.DrawCircle(c, inner, 96, new Color(132, 146, 168), 2f);
        context.DrawCircle(c, inner / 2, 72, new Color(62, 72, 88), 1f);
        context.DrawLine(c - new Vector2(rim, 0), c + new Vector2(rim, 0), new Color(56, 64, 78), 1f);
        context.DrawLine(c - new Vector2(0, rim), c + new Vector2(0, rim), new Color(56, 64, 78), 1f);

        Cross(context, circles.gameCross, inner * 0.42f, Theme.Game, 2f);
        Cross(context, circles.simCross, inner * 0.42f, Theme.Simulator, 3f);
        if (circles.gameDot.Visible)
            context.Draw(ring, Square(DrawPoint(circles.gameDot), DotRadius + 2), Theme.Game);
        if (circles.simDot.Visible)
        {
            var p = DrawPoint(circles.simDot);
            context.Draw(disc, Square(p, DotRadius + 1.5f), Color.White);
            context.Draw(disc, Square(p, DotRadius), Theme.Simulator);
        }
        if (legendFont != null) Legend(context, legendFont, new Vector2(c.X, c.Y + rim + DotRadius + 8));
    }

    /// <summary>The legend's words for the two marks, in the language shown (the marks are put before them).</summary>
    public void SetLegend(string simulator, string game)
    {
        simLegend = "● " + simulator;
        gameLegend = "○ " + game;
    }

    private string simLegend = "● Simulator", gameLegend = "○ Game";

    /// <summary>Which mark is which, centred under the circles.</summary>
    private void Legend(RenderContext context, SpriteFontBase font, Vector2 top)
    {
        var (sim, game) = (simLegend, gameLegend);
        const float gap = 22;
        var simWidth = font.MeasureString(sim).X;
        var width = simWidth + gap + font.MeasureString(game).X;
        var x = MathF.Round(top.X - width / 2);
        var y = MathF.Round(top.Y);
        context.DrawString(font, sim, new Vector2(x, y), Theme.Simulator);
        context.DrawString(font, game, new Vector2(x + simWidth + gap, y), Theme.Game);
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
    private static Texture2D Disc(GraphicsDevice device, int size, bool filled)
    {
        var pixels = new Color[size * size];
        var half = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = NumVector2.Distance(new NumVector2(x + 0.5f, y + 0.5f), new NumVector2(half, half));
            var outer = Math.Clamp(half - d, 0f, 1f);
            var cover = filled ? outer : outer * Math.Clamp(d - half * 0.72f, 0f, 1f);
            pixels[y * size + x] = Color.White * cover;
        }
        var texture = new Texture2D(device, size, size);
        texture.SetData(pixels);
        return texture;
    }

    public void Dispose()
    {
        disc?.Dispose();
        ring?.Dispose();
        background?.Dispose();
        disc = ring = background = null;
    }
}
