using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The drift-correction window: on, history and accumulation sizes and strictness, sent on Send.</summary>
public sealed class DriftWindowView : PanelView
{
    public DriftWindowView(DriftWindow window, ViewContext context) : base(window, context)
    {
        var form = Form(250,
            Row("", Switch(window.onSwitch, "drifton")),
            Row("drifthistory", Explained(Field(window.historySize), "drifthistorynote")),
            Row("driftaccu", Explained(Field(window.accuSize), "driftaccunote")),
            Row("driftstrictness", Explained(Field(window.strictness), "driftstrictnessnote")));
        SetContent(Down(Spacing * 2, Note("driftnote"), form, Note("panelbytesnote"), Pressable(window.sendButton)), maxWidth: FormWidth);
    }
}
