using Myra.Graphics2D.UI;
using Myra.Events;

namespace Orvex.Desktop.Bindings;

/// <summary>A <see cref="Slider"/> drawn as a <see cref="HorizontalSlider"/>; dragging sets the model's value.</summary>
public sealed class SliderBinding : Binding<Slider, HorizontalSlider>
{
    public SliderBinding(Slider model, HorizontalSlider widget) : base(model, widget) => Start();

    protected override void HookWidget() => Widget.ValueChangedByUser += OnUserValue;

    protected override void UnhookWidget() => Widget.ValueChangedByUser -= OnUserValue;

    protected override void Show()
    {
        // Myra clamps Value to its range, so the range goes first; the model allows min above max, Myra does not.
        var lo = Math.Min(Model.MinValue, Model.MaxValue);
        var hi = Math.Max(Model.MinValue, Model.MaxValue);
        if (lo > Widget.Maximum)
        {
            Widget.Maximum = hi;
            Widget.Minimum = lo;
        }
        else
        {
            Widget.Minimum = lo;
            Widget.Maximum = hi;
        }
        if (Widget.Value != Model.Value) Widget.Value = Model.Value;
    }

    private void OnUserValue(object? sender, ValueChangedEventArgs<float> e)
    {
        if (Pushing) return;
        // Myra 1.5.9 lets the pointer move a disabled slider; a greyed-out model does not take the value.
        if (Model.Interactable) Model.Value = e.NewValue;
        if (Widget.Value != Model.Value) Reconcile();
    }
}
