using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The drift-correction window: on, history and accumulation sizes and strictness, sent on Send.</summary>
public sealed class DriftWindowView : PanelView
{
    public DriftWindowView(DriftWindow window, ViewContext context) : base(window, context)
    {
        var form = Form(200,
            Row("", Switch(window.onSwitch, "Drift correction on")),
            Row("History size", Field(window.historySize)),
            Row("Accumulation size", Field(window.accuSize)),
            Row("Strictness", Field(window.strictness)));
        SetContent(Down(Spacing * 2, form, Note("Whole numbers from 0 to 255."), Pressable(window.sendButton)), maxWidth: FormWidth);
    }
}
