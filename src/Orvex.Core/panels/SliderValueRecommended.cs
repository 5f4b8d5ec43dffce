namespace Orvex;

/// <summary>
/// A slider that knows its recommended value: set above it, its label and background take the
/// <see cref="above"/> colour; otherwise the label is white and the background takes <see cref="below"/>.
/// Main thread only.
/// </summary>
public sealed class SliderValueRecommended
{
    public Rgba below = new(0.42745098f, 0.72156864f, 0.3254902f);
    public Rgba above = new(0.95f, 0.55f, 0.1f);
    public readonly Slider slider;
    public float recommended;
    public readonly TextLabel text;
    public readonly ImageView bg;

    public SliderValueRecommended(Slider slider, float recommended, TextLabel text, ImageView? bg = null)
    {
        this.slider = slider;
        this.recommended = recommended;
        this.text = text;
        this.bg = bg ?? new ImageView(slider.Name + "Background");
        slider.ValueChanged += OnSliderChange;
        OnSliderChange(slider.Value);
    }

    public void OnSliderChange(float v)
    {
        if (v > recommended)
        {
            text.Color = above;
            bg.Color = above;
        }
        else
        {
            text.Color = Rgba.White;
            bg.Color = below;
        }
    }

    /// <summary>Moves the slider to the recommended value; its change actions run (the session sends the limit).</summary>
    public void ResetDefault() => slider.Value = recommended;
}
