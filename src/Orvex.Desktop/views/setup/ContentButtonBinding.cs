using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// A <see cref="Button"/> drawn as a Myra button whose content the view lays out itself (a list entry with its
/// picture and texts, bound on their own), so its label is not drawn. A click calls <see cref="Button.Press"/>,
/// pressing and releasing <see cref="Button.Down"/> and <see cref="Button.Up"/>, as with the plain binding.
/// </summary>
public sealed class ContentButtonBinding : Binding<Button, MyraButton>
{
    public ContentButtonBinding(Button model, MyraButton widget) : base(model, widget) => Start();

    protected override void HookWidget()
    {
        Widget.Click += OnClick;
        Widget.PressedChanged += OnPressedChanged;
    }

    protected override void UnhookWidget()
    {
        Widget.Click -= OnClick;
        Widget.PressedChanged -= OnPressedChanged;
    }

    protected override void Show() { }

    private void OnClick(object? sender, EventArgs e)
    {
        if (!Pushing) Model.Press();
    }

    private void OnPressedChanged(object? sender, EventArgs e)
    {
        if (Pushing) return;
        if (Widget.IsPressed) Model.Down();
        else Model.Up();
    }
}
