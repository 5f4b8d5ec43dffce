using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The lag-compensation window: on, time and distance, sent when an input is left or Enter is pressed.</summary>
public sealed class LagCompensationView : PanelView
{
    public LagCompensationView(LagCompensation window, ViewContext context) : base(window, context)
    {
        var form = Form(160,
            Row("", Switch(window.enableBtn, "lagon")),
            Row("lagtime", Explained(Field(window.timeInput), "lagtimenote")),
            Row("lagdistance", Explained(Field(window.distInput), "lagdistancenote")));
        SetContent(Down(Spacing * 2, Note("lagnote"), form, Note("paneleditnote")), maxWidth: FormWidth);
    }
}
