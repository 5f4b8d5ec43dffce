using System.Collections.ObjectModel;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Ui;

/// <summary>
/// A panel that keeps a change of its content inside while the content measures as before, or while it is hidden:
/// a figure that changes 50 times a second is laid out again within the panel's bounds, and a page that is not shown
/// updates its texts without touching the window's layout. Myra otherwise re-measures every ancestor up to the root
/// and walks the whole tree for each changed text, shown or not. A change that alters the content's size, and the
/// panel (or all it holds) being shown or hidden, go up as usual. Its own size properties (padding, margins, width,
/// height) are set when it is built; a later change of them is not seen. Game thread only.
/// </summary>
public class LayoutBoundary : Panel
{
    private readonly BoundaryRule rule = new();
    // Made once: a method group passed on each invalidation would be a new delegate each time.
    private readonly Func<Point, Point> measureContent;

    public LayoutBoundary() => measureContent = available => base.InternalMeasure(available);

    protected override Point InternalMeasure(Point availableSize) => rule.Measured(base.InternalMeasure(availableSize), availableSize, this, Widgets);

    public override void InvalidateMeasure()
    {
        if (!rule.KeepsInside(this, Widgets, measureContent)) base.InvalidateMeasure();
    }
}

/// <summary>A grid that keeps changes inside as <see cref="LayoutBoundary"/> does: a page's sheet.</summary>
public class LayoutBoundaryGrid : Grid
{
    private readonly BoundaryRule rule = new();
    // Made once: a method group passed on each invalidation would be a new delegate each time.
    private readonly Func<Point, Point> measureContent;

    public LayoutBoundaryGrid() => measureContent = available => base.InternalMeasure(available);

    protected override Point InternalMeasure(Point availableSize) => rule.Measured(base.InternalMeasure(availableSize), availableSize, this, Widgets);

    public override void InvalidateMeasure()
    {
        if (!rule.KeepsInside(this, Widgets, measureContent)) base.InvalidateMeasure();
    }
}

/// <summary>When a boundary keeps a change of what it holds to itself.</summary>
internal sealed class BoundaryRule
{
    private Point lastAvailable;
    private Point? lastSize;
    private bool measuredShown;
    private bool hiddenReported;

    /// <summary>Remembers what the boundary measured and for which room; returns <paramref name="size"/>.</summary>
    public Point Measured(Point size, Point available, Widget boundary, ObservableCollection<Widget> widgets)
    {
        lastAvailable = available;
        lastSize = size;
        measuredShown = !Hidden(boundary, widgets);
        return size;
    }

    /// <summary>
    /// True: the change stays inside (the boundary is arranged again when next drawn); false: the caller
    /// invalidates as Myra does, up to the root.
    /// </summary>
    public bool KeepsInside(Widget boundary, ObservableCollection<Widget> widgets, Func<Point, Point> measure)
    {
        if (Hidden(boundary, widgets))
        {
            // Hidden: the parent lays out without it, so nothing below matters there until it is shown again,
            // which invalidates it as a whole. Going hidden is told once.
            if (hiddenReported) return true;
            hiddenReported = true;
            lastSize = null;
            return false;
        }
        hiddenReported = false;
        if (lastSize is { } size && measuredShown && measure(lastAvailable) == size)
        {
            boundary.InvalidateArrange();
            return true;
        }
        lastSize = null;
        return false;
    }

    /// <summary>Not shown: the boundary, or every widget in it, is hidden.</summary>
    private static bool Hidden(Widget boundary, ObservableCollection<Widget> widgets)
    {
        if (!boundary.Visible) return true;
        for (var i = 0; i < widgets.Count; i++)
            if (widgets[i].Visible) return false;
        return widgets.Count > 0;
    }
}
