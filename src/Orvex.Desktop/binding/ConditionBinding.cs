using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// Shows a widget while a condition on the scene holds (state that raises no event, such as a layout still to be
/// chosen); brought up to date at once and after every frame of the host. Game thread only.
/// </summary>
public sealed class ConditionBinding : IDisposable
{
    private readonly Host host;
    private readonly Func<bool> condition;
    private readonly Widget widget;
    private bool disposed;

    public ConditionBinding(Host host, Func<bool> condition, Widget widget)
    {
        this.host = host;
        this.condition = condition;
        this.widget = widget;
        host.FrameEnded += Refresh;
        Refresh();
    }

    private void Refresh() => widget.Visible = condition();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.FrameEnded -= Refresh;
    }
}
