using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The arcade-button window: what the red and green buttons do, and the seat-weight settings.</summary>
public sealed class ArcadeButtonsView : PanelView
{
    public static readonly Color RedButton = new(225, 70, 60);
    public static readonly Color GreenButton = new(80, 200, 95);

    public ArcadeButtonsView(ArcadeButtons window, ViewContext context) : base(window, context)
    {
        var form = Form(200,
            Row("Red button", Choice(window.redDropdown, 220)),
            Row("Green button", Choice(window.greenDropdown, 220)),
            Row("", Switch(window.allowDisableToggle, "Buttons may be disabled")),
            Row("Weight threshold", Field(window.weightTresholdInput)),
            Row("Weight scaler", Field(window.weightScalerInput)));
        ((Label)form.Widgets[0]).TextColor = RedButton;
        ((Label)form.Widgets[2]).TextColor = GreenButton;
        SetContent(Down(Spacing * 2, form, Note("A choice is sent at once; a number when you press Enter or leave the field.")), maxWidth: FormWidth);
    }
}
