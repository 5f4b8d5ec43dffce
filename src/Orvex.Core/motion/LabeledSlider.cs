namespace Orvex;

/// <summary>
/// A slider with a text beside it that shows a formatted figure chosen by its owner (the demo's axis sliders,
/// the PWM gauges). The text is not derived from the slider: the owner writes both.
/// </summary>
public sealed class LabeledSlider(string name, float min, float max, float value = 0, bool wholeNumbers = false)
{
    public readonly Slider slider = new(name, min, max, value, wholeNumbers);
    public readonly TextLabel text = new(name + "Text");

    public string Name => slider.Name;

    public float Value
    {
        get => slider.Value;
        set => slider.Value = value;
    }

    public string Text
    {
        get => text.Text;
        set => text.Text = value;
    }

    public bool Interactable
    {
        get => slider.Interactable;
        set => slider.Interactable = value;
    }
}
