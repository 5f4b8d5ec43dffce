using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>
/// The frame of the application window: a status-bar row along the top, a content area below it where each
/// top-level screen is shown while its scene object is active, and a page area over the content where the pages
/// of the main screen appear while theirs are. In landscape pages open as a sheet on the right, leaving the main
/// screen in view beside them; in portrait they cover the content area.
/// </summary>
public sealed class Shell : View
{
    public const int LandscapeBarHeight = 56;
    public const int PortraitBarHeight = 72;

    /// <summary>Width of the page sheet in landscape, as a share of the window.</summary>
    public const float LandscapePageShare = 0.62f;

    private readonly Grid root;

    public Shell(ViewContext context) : base(context)
    {
        StatusBar = new Panel
        {
            Background = new SolidBrush(Colors.Bar),
            Height = context.Portrait ? PortraitBarHeight : LandscapeBarHeight,
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        Screens = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        Pages = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        if (context.Portrait)
        {
            Pages.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        }
        else
        {
            Pages.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1 - LandscapePageShare));
            Pages.ColumnsProportions.Add(new Proportion(ProportionType.Part, LandscapePageShare));
        }

        var content = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        content.Widgets.Add(Screens);
        content.Widgets.Add(Pages);
        Grid.SetRow(content, 1);

        root = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        root.RowsProportions.Add(new Proportion(ProportionType.Auto));
        root.RowsProportions.Add(new Proportion(ProportionType.Fill));
        root.Widgets.Add(StatusBar);
        root.Widgets.Add(content);
    }

    public override Widget Root => root;

    /// <summary>The top row; holds the status bar view.</summary>
    public Panel StatusBar { get; }

    /// <summary>The top-level screens, one shown at a time by the screen manager.</summary>
    public Panel Screens { get; }

    /// <summary>The pages over the main screen: the right-hand column in landscape, the whole area in portrait.</summary>
    public Grid Pages { get; }

    public void SetStatusBar(Widget bar)
    {
        StatusBar.Widgets.Clear();
        StatusBar.Widgets.Add(bar);
    }

    /// <summary>Adds a screen, shown while <paramref name="screen"/> is active.</summary>
    public T AddScreen<T>(SceneObject screen, T widget) where T : Widget
    {
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        widget.VerticalAlignment = VerticalAlignment.Stretch;
        Screens.Widgets.Add(Bindings.Active(screen, widget));
        return widget;
    }

    /// <summary>Adds a page on its own backdrop, shown while <paramref name="page"/> is active.</summary>
    public T AddPage<T>(SceneObject page, T widget) where T : Widget
    {
        var sheet = new Panel
        {
            Background = new SolidBrush(Colors.Page),
            VerticalAlignment = VerticalAlignment.Stretch,
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        Grid.SetColumn(sheet, Pages.ColumnsProportions.Count - 1);
        sheet.Widgets.Add(widget);
        Pages.Widgets.Add(Bindings.Active(page, sheet));
        return widget;
    }
}
