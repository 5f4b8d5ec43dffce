using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// Shows a <see cref="TextLabel"/> as a widget's tooltip while the label is visible, and no tooltip while it is
/// not. Game thread only; dispose to unhook.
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
        Refresh();
    }

    private void Refresh() => widget.Tooltip = label.Visible && label.Text.Length > 0 ? LabelMarkup.ToMyra(label.Text, UiFonts.DefaultSize) : null;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        label.Changed -= Refresh;
        widget.Tooltip = null;
    }
}
