using System.Diagnostics;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The seat shell and the base it sits on, drawn in outline. At rest the shell sits on the base; while a clip
/// plays it lifts off and sways above it; stopped away from rest it stays lifted.
/// </summary>
public sealed class ShellPictureWidget : Widget, Ui.IDrawStamp
{
    public static readonly Color Shell = new(120, 180, 240);
    public static readonly Color Base = new(200, 210, 225);
    public const double Period = 2;

    private readonly Stopwatch clock = new();

    /// <summary>The clip that plays, or null.</summary>
    public string? Clip { get; private set; }

    public bool AtRest { get; private set; } = true;

    // The shell bobs while a clip plays: each frame then shows a new height.
    public int DrawStamp => Lift.GetHashCode();

    public void Show(string? clip, bool atRest)
    {
        if (clip != null && Clip == null) clock.Restart();
        if (clip == null) clock.Stop();
        Clip = clip;
        AtRest = atRest;
    }

    /// <summary>How far the shell stands above the base, 0 (on it) to 1 (fully lifted).</summary>
    public float Lift
    {
        get
        {
            if (AtRest && Clip == null) return 0;
            if (Clip == null) return 1;
            var t = clock.Elapsed.TotalSeconds % Period / Period;
            return 0.65f + 0.35f * (float)Math.Sin(t * 2 * Math.PI);
        }
    }

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        var w = (float)b.Width;
        var h = (float)b.Height;
        var baseTop = b.Y + h * 0.72f;
        // The base: a platform on two feet.
        context.DrawLine(new Vector2(b.X + w * 0.2f, baseTop), new Vector2(b.X + w * 0.8f, baseTop), Base, 4);
        context.DrawLine(new Vector2(b.X + w * 0.35f, baseTop), new Vector2(b.X + w * 0.28f, b.Y + h * 0.95f), Base, 4);
        context.DrawLine(new Vector2(b.X + w * 0.65f, baseTop), new Vector2(b.X + w * 0.72f, b.Y + h * 0.95f), Base, 4);
        context.DrawLine(new Vector2(b.X + w * 0.15f, b.Y + h * 0.95f), new Vector2(b.X + w * 0.85f, b.Y + h * 0.95f), Base, 4);
        // The shell: a bowl, open to the top, lifted by up to a third of the height.
        var radius = w * 0.28f;
        var centre = new Vector2(b.X + w / 2f, baseTop - 4 - Lift * h * 0.35f);
        var bowlCentre = centre - new Vector2(0, radius);
        // The lower half of a circle, as a polyline.
        const int segments = 24;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.PI * i / segments;
            var a1 = MathF.PI * (i + 1) / segments;
            context.DrawLine(bowlCentre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius,
                bowlCentre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, Shell, 5);
        }
        // The rim: a lip on either side of the opening.
        context.DrawLine(bowlCentre - new Vector2(radius + 10, 0), bowlCentre - new Vector2(radius - 2, 0), Shell, 5);
        context.DrawLine(bowlCentre + new Vector2(radius - 2, 0), bowlCentre + new Vector2(radius + 10, 0), Shell, 5);
    }
}

/// <summary>A <see cref="ShellAnimation"/> drawn as a <see cref="ShellPictureWidget"/>.</summary>
public sealed class ShellPictureBinding : Binding<ShellAnimation, ShellPictureWidget>
{
    public ShellPictureBinding(ShellAnimation model, ShellPictureWidget widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show() => Widget.Show(Model.Clip, Model.AtRest);
}
