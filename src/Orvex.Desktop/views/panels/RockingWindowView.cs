using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The rocking window: amplitude and speed, each sent as the user moves it.</summary>
public sealed class RockingWindowView : PanelView
{
    public RockingWindowView(RockingWindow window, ViewContext context) : base(window, context)
    {
        var form = Form(160,
            Row("Amplitude", SliderWithValue(window.ampSlider)),
            Row("Speed", SliderWithValue(window.speedSlider)));
        SetContent(Down(Spacing * 2, form, Note("Changes go to the simulator as you move a slider.")), maxWidth: FormWidth);
    }
}
