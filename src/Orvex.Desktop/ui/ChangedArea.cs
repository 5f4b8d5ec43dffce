using System.Collections.ObjectModel;
using System.Reflection;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Where the window's picture changed since the last look: every shown widget's own look
/// (<see cref="DrawnState.Own"/>) and its place on screen, compared with the frame before. When the same widgets are
/// shown and only some of them look different or moved, the change is those widgets' old and new rectangles, so the
/// window draws only there; when widgets came, went, were shown or hidden, the whole window changed. The lists are
/// kept from frame to frame, so a look allocates nothing once the tree stopped growing. Game thread only.
/// </summary>
public sealed class ChangedArea
{
    /// <summary>More separate rectangles than this are drawn as the one that holds them all.</summary>
    public const int MaxRectangles = 4;

    /// <summary>Rectangles covering more of the window than this are drawn as the whole window: one pass is cheaper.</summary>
    public const double WholeShare = 0.5;

    // A rectangle grows by this on every side: a scaled widget's edge falls between pixels, and filtered text
    // reaches a pixel past its box.
    private const int Margin = 2;

    private static readonly Func<Widget, ObservableCollection<Widget>> Children =
        typeof(Widget).GetProperty("Children", BindingFlags.Instance | BindingFlags.NonPublic)!.GetMethod!
            .CreateDelegate<Func<Widget, ObservableCollection<Widget>>>();

    private struct Entry
    {
        public Widget Widget;
        public int Look;
        public Rectangle Place;
    }

    private Entry[] before = new Entry[256];
    private Entry[] now = new Entry[256];
    private int beforeCount = -1;
    private int nowCount;
    private Rectangle window;
    private readonly List<Rectangle> rectangles = new(MaxRectangles + 1);

    /// <summary>Something on screen looks different from the last look.</summary>
    public bool Changed { get; private set; }

    /// <summary>The change is the whole window (or nothing was looked at before).</summary>
    public bool Whole { get; private set; }

    /// <summary>When <see cref="Changed"/> and not <see cref="Whole"/>: the window rectangles to draw again, apart.</summary>
    public IReadOnlyList<Rectangle> Rectangles => rectangles;

    /// <summary>Looks at every top-level widget of <paramref name="desktop"/>, shown in a window of <paramref name="size"/>.</summary>
    public void Look(MyraDesktop desktop, Point size) => Look(desktop.Widgets, size);

    public void Look(IList<Widget> topLevel, Point size)
    {
        var area = new Rectangle(0, 0, size.X, size.Y);
        nowCount = 0;
        for (var i = 0; i < topLevel.Count; i++) Add(topLevel[i]);
        Compare(area);
        (before, now) = (now, before);
        beforeCount = nowCount;
        window = area;
    }

    /// <summary>
    /// After a draw: Myra arranges a widget when it draws it, so a widget whose content changed size may stand
    /// elsewhere than at the look. Takes the places again; true when some moved, and then <see cref="Rectangles"/>
    /// holds their old and new places, to be drawn in the same frame.
    /// </summary>
    public bool Settle()
    {
        rectangles.Clear();
        for (var i = 0; i < beforeCount; i++)
        {
            ref var entry = ref before[i];
            if (entry.Look == 0 || !entry.Widget.Visible) continue;
            var place = Place(entry.Widget);
            if (place == entry.Place) continue;
            Include(Grow(entry.Place, window));
            Include(Grow(place, window));
            entry.Place = place;
        }
        if (rectangles.Count > MaxRectangles) Merge();
        return rectangles.Count > 0;
    }

    /// <summary>Forget the last look: the next one reports the whole window.</summary>
    public void Forget() => beforeCount = -1;

    private void Add(Widget widget)
    {
        if (nowCount == now.Length) Array.Resize(ref now, now.Length * 2);
        ref var entry = ref now[nowCount++];
        entry.Widget = widget;
        if (!widget.Visible)
        {
            // Its children are not listed: showing it changes the list, which is a change of the whole window.
            entry.Look = 0;
            entry.Place = Rectangle.Empty;
            return;
        }
        entry.Look = DrawnState.Own(widget);
        entry.Place = Place(widget);
        var children = Children(widget);
        // Indexed: a foreach over the collection would allocate its enumerator for every widget.
        for (var i = 0; i < children.Count; i++) Add(children[i]);
    }

    /// <summary>Where <paramref name="widget"/> is drawn in the window, through every scale above it.</summary>
    public static Rectangle Place(Widget widget)
    {
        var size = widget.Bounds.Size;
        var a = widget.ToGlobal(Vector2.Zero);
        var b = widget.ToGlobal(new Vector2(size.X, size.Y));
        var left = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var top = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var right = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var bottom = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return new Rectangle(left, top, right - left, bottom - top);
    }

    private void Compare(Rectangle area)
    {
        rectangles.Clear();
        Changed = false;
        Whole = false;
        if (beforeCount != nowCount || area != window)
        {
            Changed = Whole = true;
            return;
        }
        for (var i = 0; i < nowCount; i++)
        {
            ref var was = ref before[i];
            ref var is_ = ref now[i];
            if (!ReferenceEquals(was.Widget, is_.Widget))
            {
                Changed = Whole = true;
                return;
            }
            if (was.Look == is_.Look && was.Place == is_.Place) continue;
            Changed = true;
            Include(Grow(was.Place, area));
            Include(Grow(is_.Place, area));
        }
        if (!Changed) return;
        if (rectangles.Count > MaxRectangles) Merge();
        long covered = 0;
        foreach (var r in rectangles) covered += (long)r.Width * r.Height;
        if (covered > WholeShare * area.Width * area.Height) Whole = true;
    }

    private static Rectangle Grow(Rectangle r, Rectangle area)
    {
        if (r.IsEmpty) return r;
        r.Inflate(Margin, Margin);
        return Rectangle.Intersect(r, area);
    }

    /// <summary>Adds <paramref name="r"/>, joining it with every rectangle it touches, so the list stays apart.</summary>
    private void Include(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        for (var i = 0; i < rectangles.Count; i++)
        {
            if (!Touch(rectangles[i], r)) continue;
            r = Rectangle.Union(rectangles[i], r);
            rectangles.RemoveAt(i);
            i = -1; // the grown rectangle may now touch one already passed
        }
        rectangles.Add(r);
    }

    private static bool Touch(Rectangle a, Rectangle b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;

    private void Merge()
    {
        var all = rectangles[0];
        for (var i = 1; i < rectangles.Count; i++) all = Rectangle.Union(all, rectangles[i]);
        rectangles.Clear();
        rectangles.Add(all);
    }
}
