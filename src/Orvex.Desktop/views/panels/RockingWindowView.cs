using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The rocking window: amplitude and speed, each sent as the user moves it.</summary>
public sealed class RockingWindowView : PanelView
{
    public RockingWindowView(RockingWindow window, ViewContext context) : base(window, context)
    {
        var form = Form(160,
            Row("rockingamplitude", SliderWithValue(window.ampSlider)),
            Row("rockingspeed", SliderWithValue(window.speedSlider)));
        SetContent(Down(Spacing * 2, Note("rockingnote"), form, Note("panelslidernote")), maxWidth: FormWidth);
    }
}
