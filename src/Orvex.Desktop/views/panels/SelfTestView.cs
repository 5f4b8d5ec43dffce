using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The self test: the shell picture (lifting off while the user is asked to remove it), the instruction or
/// result text with its coloured error names, and the continue and cancel (later OK) buttons.
/// </summary>
public sealed class SelfTestView : PanelView
{
    public SelfTestView(SelfTest test, ViewContext context) : base(test, context)
    {
        var picture = Bindings.Add(new ShellPictureBinding(test.bowl, new ShellPictureWidget { Width = 240, Height = 220 })).Widget;
        var text = Bindings.Label(test.text);
        text.Wrap = true;
        text.HorizontalAlignment = HorizontalAlignment.Stretch;
        // Cancel first: Myra keeps the gap of a hidden widget, and the continue button is the one that hides.
        var buttons = Across(Pressable(test.cancelBtn), Pressable(test.ackBtn));
        var steps = Down(Spacing * 2, text,
            Note("selftestnote"),
            buttons);
        SetContent(Columns(picture, steps, 260));
    }
}
