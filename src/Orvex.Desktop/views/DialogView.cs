using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>The question dialog over a dimmed window: the question, the one-line input when asked for, yes and no.</summary>
public sealed class DialogView : View
{
    private readonly Panel root;

    public DialogView(DialogScript dialog, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var question = Bindings.Label(dialog.question, Parts.Sized(fonts, 20, wrap: true));
        var input = Bindings.Input(dialog.inputf);
        input.HorizontalAlignment = HorizontalAlignment.Stretch;
        var yes = Parts.Padded(Bindings.Button(dialog.yesButton), 28, 8);
        var no = Parts.Padded(Bindings.Button(dialog.noButton), 28, 8);
        var answers = Parts.Line(Theme.Gap, no, yes);
        answers.HorizontalAlignment = HorizontalAlignment.Right;

        root = Parts.Dialog(Parts.Column(18, question, input, answers), context.Portrait);
        Bindings.Animate(dialog.animator, root, Transition.Fade);
    }

    public override Widget Root => root;
}
