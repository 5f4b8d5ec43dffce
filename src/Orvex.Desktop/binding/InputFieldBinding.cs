using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Myra.Events;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// An <see cref="InputField"/> drawn as a <see cref="TextBox"/>, masked while <see cref="InputField.Masked"/>.
/// Typing sets the model's text; typing that the field would not take (past its limit, a letter in a number
/// field) is refused as it is typed. Enter or leaving the field ends the edit (<see cref="InputField.SubmitEdit"/>),
/// once for each round of typing; Enter also gives the keyboard focus back, so keys that act on the whole window
/// (Space for the emergency stop) act again. (Escape and a click elsewhere take the focus too, see the keyboard's stop.)
/// </summary>
public sealed class InputFieldBinding : Binding<InputField, TextBox>
{
    private bool endedThisVisit;

    public InputFieldBinding(InputField model, TextBox widget) : base(model, widget) => Start();

    protected override void HookWidget()
    {
        Widget.ValueChanging += OnChanging;
        Widget.TextChangedByUser += OnUserText;
        Widget.KeyDown += OnKeyDown;
        Widget.KeyboardFocusChanged += OnFocusChanged;
    }

    protected override void UnhookWidget()
    {
        Widget.ValueChanging -= OnChanging;
        Widget.TextChangedByUser -= OnUserText;
        Widget.KeyDown -= OnKeyDown;
        Widget.KeyboardFocusChanged -= OnFocusChanged;
    }

    protected override void Show()
    {
        // Myra 1.5.9 shows a password in the clear whenever it hides a hint text (on every text set and on focus),
        // so a masked field goes without its placeholder.
        Widget.HintText = Model.Masked || Model.Placeholder.Length == 0 ? null : Model.Placeholder;
        if (Widget.Text != Model.Text) Widget.Text = Model.Text;
        Widget.PasswordField = Model.Masked;
    }

    /// <summary>Whether the field takes <paramref name="text"/> as typed.</summary>
    public static bool Accepts(InputField field, string text)
    {
        if (field.CharacterLimit > 0 && text.Length > field.CharacterLimit) return false;
        return field.ContentType switch
        {
            InputContentType.IntegerNumber => text is "" or "-" || int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
            InputContentType.DecimalNumber => text is "" or "-" or "." or "-." ||
                double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _),
            _ => true,
        };
    }

    private void OnChanging(object? sender, ValueChangingEventArgs<string> e)
    {
        if (Pushing) return;
        if (!Accepts(Model, e.NewValue ?? "")) e.Cancel = true;
    }

    private void OnUserText(object? sender, ValueChangedEventArgs<string> e)
    {
        if (Pushing) return;
        endedThisVisit = false;
        Model.Text = e.NewValue ?? "";
        if (Widget.Text != Model.Text) Reconcile();
    }

    private void OnKeyDown(object? sender, GenericEventArgs<Keys> e)
    {
        if (e.Data != Keys.Enter) return;
        if (!endedThisVisit)
        {
            endedThisVisit = true;
            Model.SubmitEdit();
        }
        if (Widget.Desktop is { } desktop && ReferenceEquals(desktop.FocusedKeyboardWidget, Widget)) desktop.FocusedKeyboardWidget = null;
    }

    private void OnFocusChanged(object? sender, EventArgs e)
    {
        if (Widget.IsKeyboardFocused)
        {
            endedThisVisit = false;
            return;
        }
        if (endedThisVisit) return;
        endedThisVisit = true;
        Model.SubmitEdit();
    }
}
