using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// A circle (or ring) filled radially: <see cref="FillAmount"/> of the full turn is painted, starting at the
/// circle's left and running clockwise, the whole then turned <see cref="Angle"/> degrees counter-clockwise, as an
/// image filled radially from its left would be. Drawn in <see cref="Tint"/> into the largest square centred in the
/// widget. Game thread only.
/// </summary>
public sealed class RadialFillWidget : Widget, IDisposable, Ui.IDrawStamp
{
    private readonly RadialShape shape = new();

    public Color Tint { get; set; } = Color.White;

    /// <summary>Share of the full turn painted, 0..1.</summary>
    public float FillAmount { get; set; } = 1;

    /// <summary>Counter-clockwise turn of the painted segment, degrees.</summary>
    public float Angle { get; set; }

    /// <summary>Inner radius as a share of the outer: 0 paints a pie, above 0 a ring.</summary>
    public float InnerRadius { get; set; }

    public int DrawStamp => HashCode.Combine(Tint, FillAmount, Angle, InnerRadius);

    /// <summary>The square the shape fills, in the coordinates the widget draws in.</summary>
    public Rectangle Square => RadialShape.SquareIn(ActualBounds);

    public override void InternalRender(RenderContext context)
    {
        var square = Square;
        var texture = shape.Texture(square.Width, FillAmount, Angle, InnerRadius);
        if (texture != null) context.Draw(texture, square, Tint);
    }

    public void Dispose() => shape.Dispose();
}

/// <summary>
/// The white mask of a radially filled circle or ring, kept as a texture and made again only when its size or
/// shape changes. Game thread only.
/// </summary>
public sealed class RadialShape : IDisposable
{
    private Texture2D? texture;
    private (int Size, float Fill, float Angle, float Inner) made = (-1, 0, 0, 0);

    /// <summary>The largest square centred in <paramref name="bounds"/>.</summary>
    public static Rectangle SquareIn(Rectangle bounds)
    {
        var size = Math.Min(bounds.Width, bounds.Height);
        return new Rectangle(bounds.X + (bounds.Width - size) / 2, bounds.Y + (bounds.Height - size) / 2, size, size);
    }

    /// <summary>
    /// Whether the pixel at (<paramref name="dx"/>, <paramref name="dy"/>) from the centre (screen axes, y down) lies in
    /// the painted segment, going by its direction alone.
    /// </summary>
    public static bool Covers(float dx, float dy, float fill, float angle)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0) return false;
        if (fill >= 1) return true;
        // Degrees counter-clockwise from straight up; the segment ends at the turned left and runs back clockwise.
        var theta = MathHelper.ToDegrees(MathF.Atan2(-dx, -dy));
        var end = 90 + angle;
        var back = ((end - theta) % 360 + 360) % 360;
        return back <= fill * 360;
    }

    /// <summary>The mask for a square of <paramref name="size"/> pixels; null when nothing is painted.</summary>
    public Texture2D? Texture(int size, float fill, float angle, float inner)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (size <= 0 || fill <= 0) return null;
        var wanted = (size, fill, angle, Math.Clamp(inner, 0f, 1f));
        if (texture != null && made == wanted) return texture;
        texture?.Dispose();
        texture = Make(MyraEnvironment.GraphicsDevice, wanted);
        made = wanted;
        return texture;
    }

    private static Texture2D Make(GraphicsDevice device, (int Size, float Fill, float Angle, float Inner) shape)
    {
        var size = shape.Size;
        var pixels = new Color[size * size];
        var r = size / 2f;
        var inside = shape.Inner * r;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > r || d < inside) continue;
            if (Covers(dx, dy, shape.Fill, shape.Angle)) pixels[y * size + x] = Color.White;
        }
        var made = new Texture2D(device, size, size);
        made.SetData(pixels);
        return made;
    }

    public void Dispose()
    {
        texture?.Dispose();
        texture = null;
        made = (-1, 0, 0, 0);
    }
}

/// <summary>An <see cref="ImageView"/> filled radially: its colour, fill and rotation drive a <see cref="RadialFillWidget"/>.</summary>
public sealed class RadialFillBinding : Binding<ImageView, RadialFillWidget>
{
    public RadialFillBinding(ImageView model, RadialFillWidget widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() => Widget.Dispose();

    protected override void Show()
    {
        // Sprites blend premultiplied: a see-through tint is scaled by its own alpha.
        var c = Model.Color;
        Widget.Tint = new Rgba(c.R * c.A, c.G * c.A, c.B * c.A, c.A).ToXna();
        Widget.FillAmount = Model.FillAmount;
        Widget.Angle = Model.Rotation;
    }
}

/// <summary>A round light in an <see cref="ImageView"/>'s colour, with a thin rim so a dark light still shows.</summary>
public sealed class LampWidget : Widget, IDisposable, Ui.IDrawStamp
{
    public static readonly Color Rim = new(150, 160, 175);

    private readonly RadialShape disc = new();
    private readonly RadialShape rim = new();

    public Color Color { get; set; } = Color.White;

    public int DrawStamp => Color.GetHashCode();

    public override void InternalRender(RenderContext context)
    {
        var square = RadialShape.SquareIn(ActualBounds);
        if (rim.Texture(square.Width, 1, 0, 0.86f) is { } ring) context.Draw(ring, square, Rim);
        var inner = new Rectangle(square.X + 2, square.Y + 2, square.Width - 4, square.Height - 4);
        if (disc.Texture(inner.Width, 1, 0, 0) is { } fill) context.Draw(fill, inner, Color);
    }

    public void Dispose()
    {
        disc.Dispose();
        rim.Dispose();
    }
}

public sealed class LampBinding : Binding<ImageView, LampWidget>
{
    public LampBinding(ImageView model, LampWidget widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() => Widget.Dispose();

    protected override void Show() => Widget.Color = Model.Color.ToXna();
}

/// <summary>An <see cref="ImageView"/>'s colour written as "#RRGGBB".</summary>
public sealed class HexBinding : Binding<ImageView, Label>
{
    public HexBinding(ImageView model, Label widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show() => Widget.Text = Model.Color.ToHex();
}
