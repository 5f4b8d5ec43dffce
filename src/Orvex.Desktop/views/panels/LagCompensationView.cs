using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The lag-compensation window: on, time and distance, sent when an input is left or Enter is pressed.</summary>
public sealed class LagCompensationView : PanelView
{
    public LagCompensationView(LagCompensation window, ViewContext context) : base(window, context)
    {
        var form = Form(160,
            Row("", Switch(window.enableBtn, "Lag compensation on")),
            Row("Time", Across(Field(window.timeInput), Caption("ms"))),
            Row("Distance", Field(window.distInput)));
        SetContent(Down(Spacing * 2, form, Note("An edit is sent when you press Enter or leave the field.")), maxWidth: FormWidth);
    }
}
