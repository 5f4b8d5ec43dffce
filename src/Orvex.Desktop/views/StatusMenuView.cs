using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>The status bar's drop-down menu under its button: every page, then disconnect and quit.</summary>
public sealed class StatusMenuView : View
{
    public const int MenuWidth = 260;

    private readonly Panel root;
    private readonly PageButtons pages;

    public StatusMenuView(StatusBar bar, PageMenu menu, MainScreenActions actions, int top, ViewContext context) : base(context)
    {
        var pageList = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        pages = new PageButtons(menu, pageList, context.Pictures, Item);
        var disconnect = Bindings.Button(actions.disconnect);
        var quit = Bindings.Button(actions.quit);
        Item(disconnect);
        Item(quit);
        var column = Parts.Column(4, disconnect, quit, pageList);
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

    protected override void Release() => pages.Dispose();

    private static void Item(Myra.Graphics2D.UI.Button button)
    {
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        button.Padding = new Thickness(12, 8);
        if (button.Content is Label l) l.HorizontalAlignment = HorizontalAlignment.Left;
    }
}
