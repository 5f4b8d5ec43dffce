using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The update-interval window: telemetry rate and feedback interval, each sent as the user moves it.</summary>
public sealed class IntervalControlView : PanelView
{
    public IntervalControlView(IntervalControl window, ViewContext context) : base(window, context)
    {
        var form = Form(200,
            Row("Telemetry records", WithUnit(window.telemetrySlider, window.telemetryText, "/s")),
            Row("Feedback interval", WithUnit(window.udpSlider, window.udpText, "ms")));
        SetContent(Down(Spacing * 2, form, Note("Changes go to the simulator as you move a slider.")), maxWidth: FormWidth);
    }

    private Widget WithUnit(Slider slider, TextLabel value, string unit)
    {
        var widget = Bindings.Slider(slider);
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        var text = Bindings.Label(value);
        text.HorizontalAlignment = HorizontalAlignment.Right;
        return SliderAndLabel(widget, Across(4, text, Caption(unit)), 100);
    }
}
