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
        var host = socials.Host;
        var fonts = context.Fonts;
        var column = new VerticalStackPanel { Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        column.Widgets.Add(Parts.Text(fonts, ViewText.Get(host, "socialsintro", "Follow Orvex for rides, news and updates."),
            Theme.SmallSize, Theme.Muted, wrap: true));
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
        root.Widgets.Add(Parts.Page(Parts.Title(fonts, ViewText.Get(host, "socialstitle", "Socials"), Theme.PageTitleSize), Parts.Scroll(column),
            context.Portrait ? 20 : 16));
    }

    public override Widget Root => root;

    internal List<MyraButton> Buttons { get; } = [];
}
