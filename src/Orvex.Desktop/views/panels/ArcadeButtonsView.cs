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
            Row("arcadered", Choice(window.redDropdown, 220)),
            Row("arcadegreen", Choice(window.greenDropdown, 220)),
            Row("", Switch(window.allowDisableToggle, "arcadeallowdisable")),
            Row("arcadethreshold", Explained(Field(window.weightTresholdInput), "arcadethresholdnote")),
            Row("arcadescaler", Explained(Field(window.weightScalerInput), "arcadescalernote")));
        ((Label)form.Widgets[0]).TextColor = RedButton;
        ((Label)form.Widgets[2]).TextColor = GreenButton;
        SetContent(Down(Spacing * 2, form, Note("arcadenote")), maxWidth: FormWidth);
    }
}
