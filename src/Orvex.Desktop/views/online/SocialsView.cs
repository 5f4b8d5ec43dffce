using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.Online;

/// <summary>The socials page: one button per link of the panel, each opening its page in the browser.</summary>
public sealed class SocialsView : View
{
    private readonly Panel root;

    public SocialsView(Socials socials, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var column = new VerticalStackPanel { Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        column.Widgets.Add(Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted, wrap: true), "socialsintro",
            "Follow Orvex for rides, news and updates."));
        foreach (var (button, _) in socials.links)
        {
            var widget = Bindings.Button(button, new MyraButton
            {
                Height = context.Portrait ? 64 : 48,
                HorizontalAlignment = HorizontalAlignment.Stretch,
                Padding = new Thickness(12, 6),
            });
            Buttons.Add(widget);
            column.Widgets.Add(widget);
        }
        root = Parts.Layer();
        var title = OnlinePageParts.Header(Localize(Parts.Title(fonts, "", Theme.PageTitleSize), "socialstitle", "Socials"));
        root.Widgets.Add(Parts.Page(title, Parts.Scroll(column), context.Portrait ? 20 : 16));
    }

    public override Widget Root => root;

    internal List<MyraButton> Buttons { get; } = [];
}
