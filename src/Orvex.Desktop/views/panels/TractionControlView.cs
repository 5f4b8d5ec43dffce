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
        var form = Form(200,
            Row("", Switch(window.toggle, "Traction control on")),
            Row("Minimum PWM", Field(window.minPWM)),
            Row("Percent", Field(window.percent)),
            Row("Offset increase", Field(window.offsetIncrease)),
            Row("Offset decrease", Field(window.offsetDecrease)));
        var content = Down(Spacing * 2, form, Note("Whole numbers from 0 to 255; nothing is sent until Send."),
            Across(Pressable(window.sendButton), Pressable(window.onlineButton, 160)));
        var noEncoder = Note("The simulator reports no encoder reader, so traction control is not available.");
        EveryFrame(() => noEncoder.Visible = !window.content.ActiveSelf);
        SetContent(Down(Spacing, Bindings.Active(window.content, content), noEncoder), maxWidth: FormWidth);
    }
}
