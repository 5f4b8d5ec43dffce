using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Online;

/// <summary>Shows a widget while a control model is visible (busy indicators drawn as text rather than as the model's picture).</summary>
internal sealed class VisibleBinding : IDisposable
{
    private readonly Control model;
    private readonly Widget widget;

    public VisibleBinding(Control model, Widget widget)
    {
        this.model = model;
        this.widget = widget;
        model.Changed += Refresh;
        Refresh();
    }

    private void Refresh() => widget.Visible = model.Visible;

    public void Dispose() => model.Changed -= Refresh;
}
