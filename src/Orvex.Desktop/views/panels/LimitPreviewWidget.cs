using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The simulator drawn in outline as a preview camera would show it: from behind (roll), from the side, facing
/// left (pitch) or from above, facing right (yaw), inside the circle that the limit segments lie on. Angles count
/// counter-clockwise, so a positive roll or a forward pitch tilts the top to the left.
/// </summary>
public sealed class LimitPreviewWidget : Widget, Ui.IDrawStamp
{
    public static readonly Color Outline = new(200, 210, 225);
    public static readonly Color Guide = new(90, 100, 115);
    public const float Stroke = 3;

    /// <summary>The camera: <see cref="LimitsScreen.ROLL_CAM"/>, <see cref="LimitsScreen.PITCH_CAM"/> or <see cref="LimitsScreen.YAW_CAM"/>.</summary>
    public string? Camera { get; set; }

    public int DrawStamp => Camera?.GetHashCode() ?? 0;

    public override void InternalRender(RenderContext context)
    {
        var square = RadialShape.SquareIn(ActualBounds);
        if (square.Width <= 0) return;
        var c = new Vector2(square.X + square.Width / 2f, square.Y + square.Height / 2f);
        var r = square.Width / 2f;
        context.DrawCircle(c, r - 1, 96, Guide, 2);
        context.DrawCircle(c, r * 0.6f, 96, Guide, 1);
        var s = r * 0.45f;
        switch (Camera)
        {
            case LimitsScreen.PITCH_CAM:
                Side(context, c, s);
                break;
            case LimitsScreen.YAW_CAM:
                Above(context, c, s);
                break;
            default:
                Behind(context, c, s);
                break;
        }
    }

    private static void Line(RenderContext context, Vector2 c, float s, float x1, float y1, float x2, float y2) =>
        context.DrawLine(c + new Vector2(x1, y1) * s, c + new Vector2(x2, y2) * s, Outline, Stroke);

    private static void Box(RenderContext context, Vector2 c, float s, float x1, float y1, float x2, float y2)
    {
        Line(context, c, s, x1, y1, x2, y1);
        Line(context, c, s, x2, y1, x2, y2);
        Line(context, c, s, x2, y2, x1, y2);
        Line(context, c, s, x1, y2, x1, y1);
    }

    /// <summary>Seen from behind: headrest, backrest and the base it turns on.</summary>
    private static void Behind(RenderContext context, Vector2 c, float s)
    {
        Box(context, c, s, -0.25f, -1.05f, 0.25f, -0.8f);
        Box(context, c, s, -0.55f, -0.7f, 0.55f, 0.45f);
        Line(context, c, s, -0.8f, 0.45f, 0.8f, 0.45f);
        Line(context, c, s, -0.35f, 0.45f, -0.6f, 1.0f);
        Line(context, c, s, 0.35f, 0.45f, 0.6f, 1.0f);
        Line(context, c, s, -0.75f, 1.0f, 0.75f, 1.0f);
    }

    /// <summary>Seen from the side, facing left: backrest on the right, seat pan, footrest on the left.</summary>
    private static void Side(RenderContext context, Vector2 c, float s)
    {
        Line(context, c, s, 0.55f, -1.05f, 0.4f, 0.35f);
        Line(context, c, s, 0.4f, 0.35f, -0.5f, 0.35f);
        Line(context, c, s, -0.5f, 0.35f, -0.75f, -0.05f);
        Line(context, c, s, -0.2f, 0.35f, -0.35f, 1.0f);
        Line(context, c, s, 0.2f, 0.35f, 0.35f, 1.0f);
        Line(context, c, s, -0.55f, 1.0f, 0.55f, 1.0f);
        Arrow(context, c, s, -1.0f, -0.5f, left: true);
    }

    /// <summary>Seen from above, facing right: the seat outline and the direction of travel.</summary>
    private static void Above(RenderContext context, Vector2 c, float s)
    {
        Box(context, c, s, -0.7f, -0.55f, 0.55f, 0.55f);
        Line(context, c, s, -0.7f, -0.35f, -0.95f, -0.35f);
        Line(context, c, s, -0.95f, -0.35f, -0.95f, 0.35f);
        Line(context, c, s, -0.95f, 0.35f, -0.7f, 0.35f);
        Arrow(context, c, s, 0.75f, 0, left: false);
    }

    private static void Arrow(RenderContext context, Vector2 c, float s, float x, float y, bool left)
    {
        var d = left ? -1f : 1f;
        Line(context, c, s, x - d * 0.3f, y, x + d * 0.1f, y);
        Line(context, c, s, x + d * 0.1f, y, x - d * 0.05f, y - 0.12f);
        Line(context, c, s, x + d * 0.1f, y, x - d * 0.05f, y + 0.12f);
    }
}

/// <summary>An <see cref="ImageView"/> whose picture names a preview camera, drawn as a <see cref="LimitPreviewWidget"/>.</summary>
public sealed class LimitPreviewBinding : Binding<ImageView, LimitPreviewWidget>
{
    public LimitPreviewBinding(ImageView model, LimitPreviewWidget widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show() => Widget.Camera = Model.Picture;
}
