using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>
/// The status bar's drop-down menu under its button: disconnect and quit, then the pages under the same group
/// headings as the main screen's tab bar, each group with its pages in the same order and with the same titles.
/// </summary>
public sealed class StatusMenuView : View
{
    public const int MenuWidth = 300;

    private readonly Panel root;
    private readonly List<PageButtons> pages = [];

    public StatusMenuView(StatusBar bar, PageMenu menu, MainScreenActions actions, int top, ViewContext context) : base(context)
    {
        var disconnect = Bindings.Button(actions.disconnect);
        var quit = Bindings.Button(actions.quit);
        Item(disconnect);
        Item(quit);
        var column = Parts.Column(4, disconnect, quit);
        foreach (var group in menu.Groups)
        {
            var list = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
            pages.Add(new PageButtons(menu, list, context.Pictures, Item, _ => group.Entries.Where(e => e.Button.Visible).Select(e => e.Button)));
            var rule = group.Rule.Title;
            var heading = Parts.Text(context.Fonts, rule.English.ToUpperInvariant(), Theme.FineSize, Theme.Muted, bold: true);
            heading.Margin = new Thickness(12, 10, 12, 2);
            Localize(() => rule.Text.ToUpperInvariant(), t => heading.Text = t);
            // A group with no page left takes no room, as its tab does not.
            column.Widgets.Add(Bindings.ShownWhile(context.Host, () => group.Button.Visible, Parts.Column(0, heading, list)));
        }
        column.Padding = new Thickness(8);

        // More pages than the window is high: the list scrolls.
        var design = Layout.LayoutChoice.DesignSize(context.Arrangement);
        root = new Panel
        {
            Background = new SolidBrush(Theme.Dialog),
            Width = MenuWidth,
            MaxHeight = design.Y - top - 24,
            Margin = new Thickness(StatusBarView.FrameWidth, top, 0, 0),
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
        };
        root.Widgets.Add(new ScrollViewer { Content = column, ShowHorizontalScrollBar = false });
        if (bar.menuObj != null) Bindings.Active(bar.menuObj, root);
        else root.Visible = false;
    }

    public override Widget Root => root;

    protected override void Release()
    {
        foreach (var p in pages) p.Dispose();
    }

    private static void Item(Myra.Graphics2D.UI.Button button)
    {
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        button.Padding = new Thickness(12, 8);
        if (button.Content is Label l)
        {
            l.HorizontalAlignment = HorizontalAlignment.Left;
            l.Wrap = true;
        }
    }
}
