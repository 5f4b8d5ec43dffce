using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>
/// The message screen: over a dimmed window, a panel in the colour of the message's kind (error, information,
/// warning) with its title, its message and the close button. Texts turn dark on the light kinds.
/// </summary>
public sealed class ErrorScreenView : View
{
    private readonly Panel root;

    public ErrorScreenView(ErrorScreen screen, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var title = Bindings.Label(screen.title, Parts.Sized(fonts, 24, bold: true, wrap: true));
        var message = Bindings.Label(screen.message, Parts.Sized(fonts, 19, wrap: true));
        Bindings.Add(new ContrastBinding(screen.bg, (screen.title, title), (screen.message, message)));
        var close = Parts.Padded(Bindings.Button(screen.close), 28, 8);
        close.HorizontalAlignment = HorizontalAlignment.Right;

        var content = Parts.Column(16, title, message, close);
        content.Padding = new Thickness(28, 24);

        var panel = Parts.Layer();
        panel.Width = context.Portrait ? 600 : 620;
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(Parts.Fill(Bindings.Image(screen.bg)));
        panel.Widgets.Add(content);

        root = Parts.Layer(Theme.Backdrop);
        root.Widgets.Add(panel);
        Bindings.Animate(screen.animator, root, Transition.Fade);
    }

    public override Widget Root => root;
}
