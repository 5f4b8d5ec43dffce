using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The update-interval window: telemetry rate and feedback interval, each sent as the user moves it.</summary>
public sealed class IntervalControlView : PanelView
{
    public IntervalControlView(IntervalControl window, ViewContext context) : base(window, context)
    {
        var form = Form(250,
            Row("intervaltelemetry", Explained(Value(window.telemetrySlider, window.telemetryText), "intervaltelemetrynote")),
            Row("intervalfeedback", Explained(Value(window.udpSlider, window.udpText), "intervalfeedbacknote")));
        SetContent(Down(Spacing * 2, form, Note("panelslidernote")), maxWidth: FormWidth);
    }

    private Widget Value(Slider slider, TextLabel value)
    {
        var widget = Bindings.Slider(slider);
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        var text = Bindings.Label(value);
        text.HorizontalAlignment = HorizontalAlignment.Right;
        return SliderAndLabel(widget, text, 70);
    }
}
