using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using MyraImage = Myra.Graphics2D.UI.Image;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;
using MyraSlider = Myra.Graphics2D.UI.Slider;

namespace Orvex.Desktop.Ui;

/// <summary>A widget of ours whose picture depends on more than Myra's own properties: its drawn inputs folded to one number.</summary>
public interface IDrawStamp
{
    int DrawStamp { get; }
}

/// <summary>
/// What a widget tree shows, folded to one number: every shown widget's place, size, look and content (texts,
/// colours, values, pictures, scroll positions, and <see cref="IDrawStamp"/> for our own widgets). Equal numbers on
/// two frames mean the same picture; the walk reads properties only, so it allocates nothing. Hover and pressed
/// looks follow input and are not part of it. Game thread only.
/// </summary>
public static class DrawnState
{
    // Myra keeps a widget's children in a collection it does not publish; read it once, without the per-call
    // iterator its public enumeration allocates.
    private static readonly Func<Widget, ObservableCollection<Widget>> Children =
        typeof(Widget).GetProperty("Children", BindingFlags.Instance | BindingFlags.NonPublic)!.GetMethod!
            .CreateDelegate<Func<Widget, ObservableCollection<Widget>>>();

    public static int Of(Widget root)
    {
        var hash = new HashCode();
        Add(ref hash, root);
        return hash.ToHashCode();
    }

    /// <summary>Every top-level widget of <paramref name="desktop"/>: the root, and what opens above it (menus, tooltips, lists).</summary>
    public static int Of(MyraDesktop desktop)
    {
        var hash = new HashCode();
        AddAll(ref hash, desktop.Widgets);
        return hash.ToHashCode();
    }

    private static void Add(ref HashCode hash, Widget widget)
    {
        if (!widget.Visible)
        {
            hash.Add(0);
            return;
        }
        hash.Add(Own(widget));
        AddAll(ref hash, Children(widget));
    }

    // Indexed: a foreach over the collection would allocate its enumerator for every widget.
    private static void AddAll(ref HashCode hash, ObservableCollection<Widget> widgets)
    {
        hash.Add(widgets.Count);
        for (var i = 0; i < widgets.Count; i++) Add(ref hash, widgets[i]);
    }

    /// <summary>What one shown widget itself contributes to the picture, its children aside.</summary>
    public static int Own(Widget widget)
    {
        var hash = new HashCode();
        hash.Add(widget.Enabled);
        hash.Add(widget.Opacity);
        hash.Add(widget.Left);
        hash.Add(widget.Top);
        hash.Add(widget.Width);
        hash.Add(widget.Height);
        AddBrush(ref hash, widget.Background);
        AddBrush(ref hash, widget.Border);
        switch (widget)
        {
            case Label label:
                hash.Add(label.Text);
                hash.Add(label.TextColor);
                break;
            case TextBox box:
                hash.Add(box.Text);
                hash.Add(box.CursorPosition);
                break;
            case MyraSlider slider:
                hash.Add(slider.Value);
                break;
            case ProgressBar bar:
                hash.Add(bar.Value);
                break;
            case ToggleButton toggle:
                hash.Add(toggle.IsToggled);
                break;
            case ScrollViewer scroll:
                hash.Add(scroll.ScrollPosition);
                break;
            case ComboView combo:
                hash.Add(combo.SelectedIndex);
                break;
            case MyraImage image:
                hash.Add(Identity(image.Renderable));
                hash.Add(image.Color);
                break;
        }
        if (widget is IDrawStamp stamp) hash.Add(stamp.DrawStamp);
        return hash.ToHashCode();
    }

    private static void AddBrush(ref HashCode hash, IBrush? brush)
    {
        hash.Add(Identity(brush));
        if (brush is SolidBrush solid) hash.Add(solid.Color);
    }

    /// <summary>A number for which object <paramref name="o"/> is, not what it holds (a texture, a brush); 0 for none.</summary>
    public static int Identity(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o);
}
