using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>The loading overlay: the window covered, a turning ring, the text and, when it may be cancelled, cancel.</summary>
public sealed class LoadingView : View
{
    private readonly Panel root;

    public LoadingView(FullscreenLoad loading, ViewContext context) : base(context)
    {
        var spinner = Bindings.Picture("spinner");
        spinner.Width = spinner.Height = 64;
        spinner.Tint = Theme.Accent;
        spinner.HorizontalAlignment = HorizontalAlignment.Center;
        Bindings.Add(new SpinBinding(context.Host, spinner));
        var text = Bindings.Label(loading.loadText, Parts.Sized(context.Fonts, 22, wrap: true));
        text.HorizontalAlignment = HorizontalAlignment.Center;
        text.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        var cancel = Parts.Padded(Bindings.Button(loading.cancelButton), 28, 8);
        cancel.HorizontalAlignment = HorizontalAlignment.Center;

        var column = Parts.Column(22, spinner, text, cancel);
        column.Width = 520;
        column.HorizontalAlignment = HorizontalAlignment.Center;
        column.VerticalAlignment = VerticalAlignment.Center;

        root = Parts.Layer(Theme.Backdrop);
        root.Widgets.Add(column);
        Bindings.Active(loading.wrapper, root);
    }

    public override Widget Root => root;
}
