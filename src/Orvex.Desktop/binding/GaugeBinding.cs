using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// A gauge: a picture filled from the left by a slider's value and tinted by an image model (the battery, the
/// Wi-Fi signal). <paramref name="fullAt"/> is the slider value drawn as full; null means the slider's maximum.
/// </summary>
public sealed class GaugeBinding : IDisposable
{
    private readonly Slider value;
    private readonly ImageView tint;
    private readonly PictureWidget widget;
    private readonly float? fullAt;
    private bool disposed;

    public GaugeBinding(Slider value, ImageView tint, PictureWidget widget, float? fullAt = null)
    {
        this.value = value;
        this.tint = tint;
        this.widget = widget;
        this.fullAt = fullAt;
        value.Changed += Refresh;
        tint.Changed += Refresh;
        Refresh();
    }

    /// <summary>The share drawn for a slider value.</summary>
    public static float Share(Slider slider, float? fullAt)
    {
        if (fullAt is { } full)
            return full <= slider.MinValue ? 1 : Math.Clamp((slider.Value - slider.MinValue) / (full - slider.MinValue), 0, 1);
        return Math.Clamp(slider.NormalizedValue, 0, 1);
    }

    private void Refresh()
    {
        widget.FillAmount = Share(value, fullAt);
        widget.Tint = tint.Color.ToXna();
        widget.Visible = value.Visible && tint.Visible;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        value.Changed -= Refresh;
        tint.Changed -= Refresh;
    }
}
