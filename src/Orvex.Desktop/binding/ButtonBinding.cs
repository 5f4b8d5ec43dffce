using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// A <see cref="Button"/> drawn as a Myra button with a label. A click calls <see cref="Button.Press"/>; pressing
/// and releasing call <see cref="Button.Down"/> and <see cref="Button.Up"/> (hold gestures). A tint other than white
/// paints the button flat in that colour; white keeps the skin. A button the view gave content other than a label
/// (a list entry with a picture and texts) keeps that content, and the model's label is not shown.
/// </summary>
public sealed class ButtonBinding : Binding<Button, MyraButton>
{
    private readonly Label? label;
    private readonly IBrush? skin;
    private readonly IBrush? skinOver;
    private readonly IBrush? skinPressed;

    public ButtonBinding(Button model, MyraButton widget) : base(model, widget)
    {
        if (widget.Content is null or Label)
        {
            label = widget.Content as Label ?? new Label();
            label.HorizontalAlignment = HorizontalAlignment.Center;
            label.VerticalAlignment = VerticalAlignment.Center;
            widget.Content = label;
        }
        skin = widget.Background;
        skinOver = widget.OverBackground;
        skinPressed = widget.PressedBackground;
        Start();
    }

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

    protected override void Show()
    {
        if (label != null) label.Text = LabelMarkup.ToMyra(Model.Label, TextLabelBinding.FontSize(label));
        if (Model.Color == Rgba.White)
        {
            Widget.Background = skin;
            Widget.OverBackground = skinOver;
            Widget.PressedBackground = skinPressed;
        }
        else
        {
            var c = Model.Color.ToXna();
            Widget.Background = new SolidBrush(c);
            Widget.OverBackground = new SolidBrush(Color.Lerp(c, Color.White, 0.2f));
            Widget.PressedBackground = new SolidBrush(Color.Lerp(c, Color.Black, 0.25f));
        }
    }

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
