using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The parking window: the orientation the simulator parks in and how long it takes, sent on Save.</summary>
public sealed class ParkWindowView : PanelView
{
    public ParkWindowView(ParkWindow window, ViewContext context) : base(window, context)
    {
        var form = Form(160,
            Row("Yaw", SliderWithValue(window.yaw, unit: "°")),
            Row("Pitch", SliderWithValue(window.pitch, unit: "°")),
            Row("Roll", SliderWithValue(window.roll, unit: "°")),
            Row("", Switch(window.enabledToggle, "Park when stopping")),
            Row("Parking time", Choice(window.time, 140)));
        SetContent(Down(Spacing * 2, form, Pressable(window.saveButton)), maxWidth: FormWidth);
    }
}
