using System.Globalization;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// Shows a <see cref="Slider"/>'s value as text (in a .NET number format, with a unit after it), for sliders whose
/// component gives them no label that follows the value. The text may take its colour from a label the component
/// colours (a limit above its recommended value). Read only.
/// </summary>
public sealed class SliderValueBinding : Binding<Slider, Label>
{
    private readonly string format;
    private readonly string unit;
    private readonly TextLabel? colorFrom;

    public SliderValueBinding(Slider model, Label widget, string format = "0", string unit = "", TextLabel? colorFrom = null) : base(model, widget)
    {
        this.format = format;
        this.unit = unit;
        this.colorFrom = colorFrom;
        if (colorFrom != null) colorFrom.Changed += Reconcile;
        Start();
    }

    public static string Text(float value, string format, string unit) =>
        value.ToString(format, CultureInfo.InvariantCulture) + unit;

    protected override void HookWidget() { }

    protected override void UnhookWidget()
    {
        if (colorFrom != null) colorFrom.Changed -= Reconcile;
    }

    protected override void Show()
    {
        // The value is shown even while the slider itself is greyed out.
        Widget.Enabled = true;
        Widget.Text = LabelMarkup.ToMyra(Text(Model.Value, format, unit), TextLabelBinding.FontSize(Widget));
        if (colorFrom != null) Widget.TextColor = colorFrom.Color.ToXna();
    }
}
