using System.Globalization;

namespace Orvex;

/// <summary>
/// A slider with a value label in a number format, a background colour that can follow the value from
/// <see cref="baseColor"/> (at 0) to <see cref="highColor"/> (at the maximum), a fill that can be drawn from the
/// centre to the handle, and an optional spring back to <see cref="DEFAULT_VALUE"/> when the finger lifts.
/// Main thread only.
/// </summary>
public sealed class ExtendedSlider
{
    public readonly TextLabel text;
    public readonly ImageView background;
    public string TEXT_FORMAT = "0";
    public Rgba baseColor = Rgba.White;
    public Rgba highColor = Rgba.Red;
    public bool lerpColor;
    public bool colorFromCenter;
    public bool autoSetText = true;
    public bool resetSliderOnRelease;
    public float DEFAULT_VALUE;

    /// <summary>Raised when the finger lifts, after any spring back.</summary>
    public event Action? OnRelease;

    public ExtendedSlider(Slider slider, TextLabel? label = null, ImageView? backgroundImage = null)
    {
        SliderComponent = slider;
        text = label ?? new TextLabel(slider.Name + "Text");
        background = backgroundImage ?? new ImageView(slider.Name + "Background");
        slider.ValueChanged += Changed;
    }

    public Slider SliderComponent { get; }

    /// <summary>Left edge of the fill, 0 to 1 along the slider: the handle when it is left of the centre, else the centre.</summary>
    public float FillStart => colorFromCenter ? Math.Clamp(SliderComponent.NormalizedValue, 0f, 0.5f) : 0f;

    /// <summary>Right edge of the fill: the handle when it is right of the centre, else the centre.</summary>
    public float FillEnd => colorFromCenter ? Math.Clamp(SliderComponent.NormalizedValue, 0.5f, 1f) : SliderComponent.NormalizedValue;

    public void SetText(string value) => text.Text = value;

    public void SetValue(float v) => SliderComponent.Value = v;

    public void AddValue(float v) => SliderComponent.Value += v;

    public void Changed(float v)
    {
        if (autoSetText) text.Text = v.ToString(TEXT_FORMAT, CultureInfo.InvariantCulture);
        if (lerpColor) background.Color = ColorAt(v);
    }

    /// <summary>The background colour for <paramref name="v"/>: the share of the maximum, limited to 0 to 1.</summary>
    public Rgba ColorAt(float v)
    {
        var max = SliderComponent.MaxValue;
        var t = max == 0 ? (v > 0 ? 1f : 0f) : Math.Clamp(v / max, 0f, 1f);
        return baseColor.Lerp(highColor, t);
    }

    /// <summary>The finger lifted from the slider (the view calls it).</summary>
    public void OnPointerUp()
    {
        if (resetSliderOnRelease) SliderComponent.Value = DEFAULT_VALUE;
        OnRelease?.Invoke();
    }
}
