/*
 * Writes a text model's translated markup and colour one way into a label, hooking no widget
 * events; ButtonBinding borrows its font size rule.
 */
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Bindings;

/// <summary>A <see cref="TextLabel"/> drawn as a Myra <see cref="Label"/>, its markup translated.</summary>
public sealed class TextLabelBinding : Binding<TextLabel, Label>
{
    public TextLabelBinding(TextLabel model, Label widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show()
    {
        Widget.Text = LabelMarkup.ToMyra(Model.Text, FontSize(Widget));
        Widget.TextColor = Model.Color.ToXna();
    }

    /// <summary>
    /// Halves round to the even number, so 18.5 gives 18; a label without a font counts as
    /// UiFonts.DefaultSize.
    /// </summary>
    internal static int FontSize(Label label) => (int)MathF.Round(label.Font?.FontSize ?? UiFonts.DefaultSize);
}
