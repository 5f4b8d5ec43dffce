using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>
/// The frame of the application window: a status-bar row along the top, a content area below it where each
/// top-level screen is shown while its scene object is active, and a page area over the content where the pages
/// of the main screen appear while theirs are, and a layer of overlays over everything (menus, messages, the
/// loading cover). In landscape pages open as a sheet on the right, leaving the main screen in view beside them;
/// in portrait they cover the content area.
/// </summary>
public sealed class Shell : View
{
    public const int LandscapeBarHeight = 56;
    public const int PortraitBarHeight = 72;

    /// <summary>Width of the page sheet in landscape, as a share of the window.</summary>
    public const float LandscapePageShare = 0.62f;

    private readonly Panel root;
    private readonly HashSet<SceneObject> pages = [];
    private readonly Dictionary<SceneObject, LazyPage> lazyPages = [];

    public Shell(ViewContext context) : base(context)
    {
        StatusBar = new Panel
        {
            Background = new SolidBrush(Theme.Bar),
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

        var frame = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        frame.RowsProportions.Add(new Proportion(ProportionType.Auto));
        frame.RowsProportions.Add(new Proportion(ProportionType.Fill));
        frame.Widgets.Add(StatusBar);
        frame.Widgets.Add(content);

        Overlays = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        root = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        root.Widgets.Add(frame);
        root.Widgets.Add(Overlays);
    }

    public override Widget Root => root;

    /// <summary>The top row; holds the status bar view.</summary>
    public Panel StatusBar { get; }

    /// <summary>The top-level screens, one shown at a time by the screen manager.</summary>
    public Panel Screens { get; }

    /// <summary>The pages over the main screen: the right-hand column in landscape, the whole area in portrait.</summary>
    public Grid Pages { get; }

    /// <summary>Over everything, the first added lowest.</summary>
    public Panel Overlays { get; }

    /// <summary>
    /// The animator that shows a screen object, when there is one: screens added by object then come and go with
    /// its "in" and "out" clips instead of appearing at once. Set before adding screens.
    /// </summary>
    public Func<SceneObject, ScreenAnimator?>? AnimatorOf { get; set; }

    /// <summary>Makes the button that closes a page, put in each page's top right corner; none when null. Set before adding pages.</summary>
    public Func<Widget>? PageCloser { get; set; }

    /// <summary>Whether a widget has been added for <paramref name="page"/>.</summary>
    public bool HasPage(SceneObject page) => pages.Contains(page);

    /// <summary>Height of the status bar row in this arrangement.</summary>
    public int BarHeight => StatusBar.Height ?? 0;

    public void SetStatusBar(Widget bar)
    {
        StatusBar.Widgets.Clear();
        StatusBar.Widgets.Add(bar);
    }

    /// <summary>Adds a widget to the status bar row, over what is there (the bar itself, or what stands in for it).</summary>
    public void AddToStatusBar(Widget widget) => StatusBar.Widgets.Add(widget);

    /// <summary>Adds a screen that comes and goes with the "in" and "out" clips of <paramref name="animator"/>.</summary>
    public T AddScreen<T>(ScreenAnimator animator, T widget) where T : Widget
    {
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        widget.VerticalAlignment = VerticalAlignment.Stretch;
        Screens.Widgets.Add(Bindings.Animate(animator, widget, Transition.Slide));
        return widget;
    }

    /// <summary>Adds an overlay; it fills the window unless it says otherwise.</summary>
    public T AddOverlay<T>(T widget) where T : Widget
    {
        Overlays.Widgets.Add(widget);
        return widget;
    }

    /// <summary>Adds a screen, shown while <paramref name="screen"/> is active (with its transitions, see <see cref="AnimatorOf"/>).</summary>
    public T AddScreen<T>(SceneObject screen, T widget) where T : Widget
    {
        if (AnimatorOf?.Invoke(screen) is { } animator) return AddScreen(animator, widget);
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        widget.VerticalAlignment = VerticalAlignment.Stretch;
        Screens.Widgets.Add(Bindings.Active(screen, widget));
        return widget;
    }

    /// <summary>
    /// Adds a page on its own opaque backdrop (the main screen does not show through), shown while
    /// <paramref name="page"/> is active. The close button has a column of its own beside the page, so it never
    /// covers what the page shows.
    /// </summary>
    public T AddPage<T>(SceneObject page, T widget) where T : Widget
    {
        var sheet = Sheet(page, widget);
        Pages.Widgets.Add(Bindings.Active(page, sheet));
        return widget;
    }

    /// <summary>
    /// Adds a page whose view <paramref name="make"/> builds the first time <paramref name="page"/> is active (or
    /// <see cref="PageView"/> asks for it), not before: the first screen shows none of the pages, and a page's
    /// component works without its view meanwhile; the view's bindings show the component's state when it is made.
    /// The shell owns the view once made and disposes it with itself.
    /// </summary>
    public void AddPage(SceneObject page, Func<View> make)
    {
        var sheet = Sheet(page, null);
        var lazy = new LazyPage(sheet, make);
        lazyPages.Add(page, lazy);
        Pages.Widgets.Add(sheet);
        // Built before it is first shown: the layout of the frame that shows the page already has it.
        Bindings.EachFrame(Context.Host, () =>
        {
            var shown = page.ActiveInHierarchy;
            if (shown) lazy.Build();
            sheet.Visible = shown;
        });
    }

    /// <summary>The view of a page added with a builder, made now if it was not yet.</summary>
    public View PageView(SceneObject page) =>
        lazyPages.TryGetValue(page, out var lazy) ? lazy.Build() : throw new ArgumentException(page.Name + " is no page built on demand", nameof(page));

    /// <summary>Whether the view of a page added with a builder has been made.</summary>
    public bool PageViewMade(SceneObject page) => lazyPages.TryGetValue(page, out var lazy) && lazy.View != null;

    protected override void Release()
    {
        foreach (var lazy in lazyPages.Values) lazy.View?.Dispose();
        lazyPages.Clear();
    }

    // A boundary: a hidden page updates its texts without laying the window out again, a shown one whose size
    // stays without laying out the rest.
    private Grid Sheet(SceneObject page, Widget? widget)
    {
        var sheet = new LayoutBoundaryGrid
        {
            Background = new SolidBrush(PageBackground),
            VerticalAlignment = VerticalAlignment.Stretch,
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        sheet.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        Grid.SetColumn(sheet, Pages.ColumnsProportions.Count - 1);
        if (widget != null) Place(sheet, widget);
        if (PageCloser?.Invoke() is { } closer)
        {
            sheet.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            var corner = new Panel
            {
                Padding = new Myra.Graphics2D.Thickness(0, 10, 10, 0),
                HorizontalAlignment = HorizontalAlignment.Right,
                VerticalAlignment = VerticalAlignment.Top,
            };
            corner.Widgets.Add(closer);
            Grid.SetColumn(corner, 1);
            sheet.Widgets.Add(corner);
        }
        pages.Add(page);
        return sheet;
    }

    /// <summary>Puts a page's widget in the first column of its sheet, under the close button.</summary>
    private static void Place(Grid sheet, Widget widget)
    {
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        sheet.Widgets.Insert(0, widget);
    }

    private sealed class LazyPage(Grid sheet, Func<View> make)
    {
        public View? View { get; private set; }

        public View Build()
        {
            if (View == null)
            {
                View = make();
                Place(sheet, View.Root);
            }
            return View;
        }
    }

    /// <summary>The page colour without its transparency: nothing under a page shows through it.</summary>
    public static readonly Microsoft.Xna.Framework.Color PageBackground = new(Theme.Page.R, Theme.Page.G, Theme.Page.B, (byte)255);
}
