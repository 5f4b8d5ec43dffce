using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>The choice of layout at first start, over everything while the selector asks: landscape or portrait.</summary>
public sealed class LayoutSelectorView : View
{
    private readonly Panel root;

    public LayoutSelectorView(LayoutSelector selector, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var title = Localize(Parts.Text(fonts, "", Theme.TitleSize, bold: true), "appname", "Orvex Companion");
        var hint = Localize(Parts.Text(fonts, "", 17, Theme.Muted, wrap: true), "layouthint",
            "How should the window be arranged? Reset layout (under Maintenance) asks again at the next start.");
        title.HorizontalAlignment = hint.HorizontalAlignment = HorizontalAlignment.Center;
        hint.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;

        var choices = Parts.Line(48, Choice("layout-landscape", selector.windowsChoice), Choice("layout-portrait", selector.androidChoice));
        choices.HorizontalAlignment = HorizontalAlignment.Center;

        var column = Parts.Column(28, title, hint, choices);
        column.Width = context.Portrait ? 600 : 640;
        column.HorizontalAlignment = HorizontalAlignment.Center;
        column.VerticalAlignment = VerticalAlignment.Center;

        root = Parts.Layer(Theme.Background);
        root.Widgets.Add(column);
        Bindings.ShownWhile(context.Host, () => selector.Asking, root);
    }

    public override Widget Root => root;

    private VerticalStackPanel Choice(string picture, Button choice)
    {
        var image = Bindings.Picture(picture);
        image.Width = image.Height = 96;
        image.HorizontalAlignment = HorizontalAlignment.Center;
        var button = Parts.Padded(Bindings.Button(choice), 24, 10);
        button.Width = 200;
        var column = Parts.Column(10, image, button);
        column.Padding = new Thickness(8);
        return column;
    }
}
