using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Tests;

/// <summary>The widgets under a root, to find what a view shows without knowing how it is nested.</summary>
public static class WidgetTree
{
    public static IEnumerable<Widget> All(Widget root) => root.GetChildren(true, _ => true).Prepend(root);

    /// <summary>The texts of the labels that are drawn (themselves and every parent visible).</summary>
    public static IReadOnlyList<string> ShownTexts(Widget root) =>
        All(root).OfType<Label>().Where(Shown).Select(l => l.Text ?? "").ToArray();

    public static bool Shown(Widget w)
    {
        for (var x = w; x != null; x = x.Parent)
            if (!x.Visible) return false;
        return true;
    }

    /// <summary>The button whose label reads <paramref name="text"/>.</summary>
    public static Myra.Graphics2D.UI.Button ButtonLabelled(Widget root, string text) =>
        All(root).OfType<Myra.Graphics2D.UI.Button>().Single(b => b.Content is Label l && l.Text == text);

    /// <summary>Where <paramref name="w"/>'s content is on the screen: inside its padding and border, in window coordinates.</summary>
    public static Rectangle OnScreen(Widget w) => Global(w, w.ActualBounds);

    /// <summary>Where <paramref name="w"/> is on the screen with its padding and border: what it paints.</summary>
    public static Rectangle Box(Widget w) => Global(w, new Rectangle(0, 0, w.Bounds.Width, w.Bounds.Height));

    // ToGlobal counts from the widget's own corner (its bounds less the margin); ActualBounds is relative to it.
    private static Rectangle Global(Widget w, Rectangle local)
    {
        var from = w.ToGlobal(local.Location);
        var to = w.ToGlobal(new Point(local.Right, local.Bottom));
        return new Rectangle(from.X, from.Y, to.X - from.X, to.Y - from.Y);
    }

    /// <summary>The size the text of <paramref name="label"/> needs: on one line unless it wraps, then within its laid-out width.</summary>
    public static Point TextSize(Label label)
    {
        var width = label.Wrap ? label.ActualBounds.Width : 100_000;
        var size = label.Measure(new Point(width + Horizontal(label), 100_000));
        return new Point(size.X - Horizontal(label), size.Y - Vertical(label));
    }

    /// <summary>Where the text of <paramref name="label"/> is drawn: its measured size placed by the label's alignment.</summary>
    public static Rectangle TextOnScreen(Label label)
    {
        var box = OnScreen(label);
        var size = TextSize(label);
        var x = label.TextAlign switch
        {
            FontStashSharp.RichText.TextHorizontalAlignment.Center => box.X + (box.Width - size.X) / 2,
            FontStashSharp.RichText.TextHorizontalAlignment.Right => box.Right - size.X,
            _ => box.X,
        };
        return new Rectangle(x, box.Y, size.X, size.Y);
    }

    private static int Horizontal(Widget w) => w.Margin.Left + w.Margin.Right + w.BorderThickness.Left + w.BorderThickness.Right + w.Padding.Left + w.Padding.Right;

    private static int Vertical(Widget w) => w.Margin.Top + w.Margin.Bottom + w.BorderThickness.Top + w.BorderThickness.Bottom + w.Padding.Top + w.Padding.Bottom;
}
