using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The parking window: the orientation the simulator parks in and how long it takes, sent on Save.</summary>
public sealed class ParkWindowView : PanelView
{
    public ParkWindowView(ParkWindow window, ViewContext context) : base(window, context)
    {
        var form = Form(160,
            Row("axisyaw", SliderWithValue(window.yaw, unit: "°")),
            Row("axispitch", SliderWithValue(window.pitch, unit: "°")),
            Row("axisroll", SliderWithValue(window.roll, unit: "°")),
            Row("", Switch(window.enabledToggle, "parkon")),
            Row("parktime", Explained(Choice(window.time, 140), "parktimenote")));
        SetContent(Down(Spacing * 2, Note("parknote"), form, Pressable(window.saveButton)), maxWidth: FormWidth);
    }
}
