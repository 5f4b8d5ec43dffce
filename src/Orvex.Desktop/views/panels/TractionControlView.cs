using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The traction-control window: the four settings, the switch (which writes the offset increase) and Send, plus
/// the online encoder profile. The settings are hidden while the simulator reports no encoder reader.
/// </summary>
public sealed class TractionControlView : PanelView
{
    public TractionControlView(TractionControl window, ViewContext context) : base(window, context)
    {
        var form = Form(250,
            Row("", Switch(window.toggle, "trcon")),
            Row("trcminpwm", Explained(Field(window.minPWM), "trcminpwmnote")),
            Row("trcpercent", Explained(Field(window.percent), "trcpercentnote")),
            Row("trcincrease", Explained(Field(window.offsetIncrease), "trcincreasenote")),
            Row("trcdecrease", Explained(Field(window.offsetDecrease), "trcdecreasenote")));
        var content = Down(Spacing * 2, Note("trcnote"), form, Note("panelbytesnote"),
            Across(Pressable(window.sendButton), Pressable(window.onlineButton, 160)));
        var noEncoder = Note("trcnoencoder");
        EveryFrame(() => noEncoder.Visible = !window.content.ActiveSelf);
        SetContent(Down(Spacing, Bindings.Active(window.content, content), noEncoder), maxWidth: FormWidth);
    }
}
