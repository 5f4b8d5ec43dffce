namespace Orvex;

/// <summary>A group of sliders that can all go back to their recommended values at once.</summary>
public sealed class Limits(params SliderValueRecommended[] sliders)
{
    public readonly SliderValueRecommended[] sliders = sliders;

    public void ResetDefaults()
    {
        foreach (var s in sliders) s.ResetDefault();
    }
}
