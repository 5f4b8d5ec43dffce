using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// The small pictures of the device list, drawn in code: the two models (a seat in one ring for the first model,
/// in two for the second, which also rolls) and the in-game sign (a game pad). White on transparent, so an image
/// view's tint colours them. Made on the game thread; the owner disposes them.
/// </summary>
public sealed class SetupIcons : IDisposable
{
    public const string Orv1 = "orv1";
    public const string Orv2 = "orv2";
    public const string InGame = "ingame";

    private const int Size = 64;
    private const int Samples = 4;

    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public SetupIcons(GraphicsDevice device)
    {
        textures[Orv1] = Paint(device, FirstModel);
        textures[Orv2] = Paint(device, SecondModel);
        textures[InGame] = Paint(device, GamePad);
    }

    /// <summary>The icon of a picture name; the first model's for names it does not know (a model picture is always shown).</summary>
    public Texture2D this[string? name] => name != null && textures.TryGetValue(name, out var t) ? t : textures[Orv1];

    public void Dispose()
    {
        foreach (var t in textures.Values) t.Dispose();
        textures.Clear();
    }

    // ---- the shapes, as coverage of a point in a 64 × 64 square ----

    private static bool FirstModel(float x, float y) => Ring(x, y, 32, 32, 27, 5) || Seat(x, y, 1f);

    private static bool SecondModel(float x, float y) =>
        Ring(x, y, 32, 32, 28, 4) || EllipseRing(x, y, 32, 32, 20, 20, 4) && !(MathF.Abs(y - 32) < 4 && MathF.Abs(x - 32) > 14) || Seat(x, y, 0.72f);

    private static bool GamePad(float x, float y)
    {
        var body = RoundedRect(x, y, 32, 28, 26, 12, 12) || Circle(x, y, 15, 40, 11) || Circle(x, y, 49, 40, 11);
        var cross = RoundedRect(x, y, 16, 30, 7, 2, 1) || RoundedRect(x, y, 16, 30, 2, 7, 1);
        var buttons = Circle(x, y, 45, 26, 3) || Circle(x, y, 51, 32, 3);
        return body && !cross && !buttons;
    }

    /// <summary>A seat seen from the front: back rest over a cushion, scaled about the centre.</summary>
    private static bool Seat(float x, float y, float scale)
    {
        var u = 32 + (x - 32) / scale;
        var v = 32 + (y - 32) / scale;
        return RoundedRect(u, v, 32, 27, 8, 11, 4) || RoundedRect(u, v, 32, 42, 12, 4, 3);
    }

    private static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool Ring(float x, float y, float cx, float cy, float r, float width) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) <= width / 2;

    private static bool EllipseRing(float x, float y, float cx, float cy, float a, float b, float width)
    {
        var d = MathF.Sqrt((x - cx) * (x - cx) / (a * a) + (y - cy) * (y - cy) / (b * b));
        return MathF.Abs(d - 1) * MathF.Min(a, b) <= width / 2;
    }

    /// <summary>A rectangle of half-sizes <paramref name="hw"/> × <paramref name="hh"/> with corners of radius <paramref name="r"/>.</summary>
    private static bool RoundedRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        var qx = MathF.Abs(x - cx) - (hw - r);
        var qy = MathF.Abs(y - cy) - (hh - r);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) <= r;
    }

    /// <summary>Coverage sampled 4 × 4 per pixel, so edges are smooth at any scale the list draws them.</summary>
    private static Texture2D Paint(GraphicsDevice device, Func<float, float, bool> inside)
    {
        var pixels = new Color[Size * Size];
        for (var py = 0; py < Size; py++)
        for (var px = 0; px < Size; px++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                if (inside(px + (sx + 0.5f) / Samples, py + (sy + 0.5f) / Samples)) hits++;
            var a = hits / (float)(Samples * Samples);
            // Premultiplied, as MonoGame's default blend expects.
            pixels[py * Size + px] = new Color(a, a, a, a);
        }
        var texture = new Texture2D(device, Size, Size);
        texture.SetData(pixels);
        return texture;
    }
}

/// <summary>An <see cref="ImageView"/> drawn with one of the <see cref="SetupIcons"/>, chosen by its picture name, in its tint.</summary>
public sealed class IconBinding : Binding<ImageView, PictureWidget>
{
    private readonly SetupIcons icons;
    private readonly string? fallback;

    /// <param name="fallback">The icon of a view without a picture name (the in-game sign has none of its own).</param>
    public IconBinding(ImageView model, PictureWidget widget, SetupIcons icons, string? fallback = null) : base(model, widget)
    {
        this.icons = icons;
        this.fallback = fallback;
        Start();
    }

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show()
    {
        Widget.Tint = Model.Color.ToXna();
        Widget.FillAmount = Model.FillAmount;
        Widget.Angle = Model.Rotation;
        Widget.Texture = icons[Model.Picture ?? fallback];
    }
}
