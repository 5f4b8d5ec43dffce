using Myra.Events;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>A <see cref="Toggle"/> drawn as a <see cref="CheckButton"/> or a <see cref="ToggleButton"/>; a click flips the model.</summary>
public sealed class ToggleBinding : Binding<Toggle, ButtonBase2>
{
    public ToggleBinding(Toggle model, CheckButton widget) : base(model, widget) => Start();

    public ToggleBinding(Toggle model, ToggleButton widget) : base(model, widget) => Start();

    protected override void HookWidget() => Widget.PressedChangingByUser += OnUserChanging;

    protected override void UnhookWidget() => Widget.PressedChangingByUser -= OnUserChanging;

    // Both widgets keep their state in IsPressed (IsChecked and IsToggled are views of it).
    protected override void Show() => Widget.IsPressed = Model.IsOn;

    private void OnUserChanging(object? sender, ValueChangingEventArgs<bool> e)
    {
        if (Pushing) return;
        Model.IsOn = e.NewValue;
        // The widget ends where the model is, even if the model did not follow.
        e.Cancel = Model.IsOn != e.NewValue;
    }
}
