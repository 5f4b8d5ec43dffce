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
}
