using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;

namespace Orvex.Desktop.Views.Panels;

/// <summary>A read-only bar that fills from its centre towards the value: the balance of two motors.</summary>
public sealed class CentreBar : Widget, Ui.IDrawStamp
{
    public static readonly Color Track = new(52, 60, 72);
    public static readonly Color Fill = new(90, 170, 240);
    public static readonly Color Mark = new(220, 225, 235);

    /// <summary>Position of the value in the range, 0..1; 0.5 is the centre.</summary>
    public float Normalized { get; set; } = 0.5f;

    public int DrawStamp => Normalized.GetHashCode();

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        context.FillRectangle(b, Track);
        var centre = b.X + b.Width / 2;
        var at = b.X + (int)MathF.Round(Math.Clamp(Normalized, 0f, 1f) * b.Width);
        var from = Math.Min(centre, at);
        var width = Math.Abs(at - centre);
        if (width > 0) context.FillRectangle(new Rectangle(from, b.Y + 3, width, b.Height - 6), Fill);
        context.FillRectangle(new Rectangle(centre - 1, b.Y, 2, b.Height), Mark);
    }
}

/// <summary>A <see cref="Slider"/> shown as a <see cref="CentreBar"/>; nothing to edit.</summary>
public sealed class CentreBarBinding : Binding<Slider, CentreBar>
{
    public CentreBarBinding(Slider model, CentreBar widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show()
    {
        Widget.Enabled = true;
        Widget.Normalized = Model.NormalizedValue;
    }
}
