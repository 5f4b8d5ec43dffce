using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// A read-only bar for a <see cref="LabeledSlider"/> that only shows a figure (the PWM gauges): filled from the
/// left by the slider's share of its range, in one colour while its text is positive and another while negative.
/// Read from the model each time it is drawn; the user cannot drag it. Game thread only.
/// </summary>
public sealed class GaugeBar(LabeledSlider model) : Widget, IDrawStamp
{
    public Color Positive { get; set; } = Theme.Game;
    public Color Negative { get; set; } = Theme.Simulator;

    /// <summary>The filled share, 0..1.</summary>
    public float Share
    {
        get
        {
            var s = model.slider;
            var range = s.MaxValue - s.MinValue;
            if (!(range > 0) || !float.IsFinite(s.Value)) return 0;
            return Math.Clamp((s.Value - s.MinValue) / range, 0f, 1f);
        }
    }

    public bool IsNegative => model.Text.AsSpan().TrimStart().StartsWith("-");

    public int DrawStamp => HashCode.Combine(model.slider.Visible, Share, IsNegative, Positive, Negative);

    protected override Point InternalMeasure(Point availableSize) => new(60, 12);

    public override void InternalRender(RenderContext context)
    {
        if (!model.slider.Visible) return;
        var b = ActualBounds;
        context.FillRectangle(b, Theme.Track);
        var width = (int)MathF.Round(b.Width * Share);
        if (width > 0) context.FillRectangle(new Rectangle(b.X, b.Y, width, b.Height), IsNegative ? Negative : Positive);
    }
}
