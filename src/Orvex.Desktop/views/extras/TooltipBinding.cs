using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// Shows a <see cref="TextLabel"/> as a widget's tooltip while the label is visible, and no tooltip while it is
/// not. A tooltip already on screen goes with it: Myra only takes a tooltip down when the pointer leaves its
/// widget, which never happens when the widget's screen is swapped for another under the pointer. Game thread
/// only; dispose to unhook.
/// </summary>
public sealed class TooltipBinding : IDisposable
{
    private readonly TextLabel label;
    private readonly Widget widget;
    private bool disposed;

    public TooltipBinding(TextLabel label, Widget widget)
    {
        this.label = label;
        this.widget = widget;
        label.Changed += Refresh;
        widget.VisibleChanged += HideWhenHidden;
        Refresh();
    }

    private void Refresh()
    {
        var text = label.Visible && label.Text.Length > 0 ? LabelMarkup.ToMyra(label.Text, UiFonts.DefaultSize) : null;
        if (text != widget.Tooltip) HideShown();
        widget.Tooltip = text;
    }

    private void HideWhenHidden(object? sender, EventArgs e)
    {
        if (!widget.Visible) HideShown();
    }

    // Takes down the tooltip on screen when it is this widget's.
    private void HideShown()
    {
        if (widget.Tooltip != null && widget.Desktop?.Tooltip is Label { Text: var shown } && shown == widget.Tooltip)
            widget.Desktop.HideTooltip();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        label.Changed -= Refresh;
        widget.VisibleChanged -= HideWhenHidden;
        HideShown();
        widget.Tooltip = null;
    }
}
