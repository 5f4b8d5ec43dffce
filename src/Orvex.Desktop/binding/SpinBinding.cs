using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Bindings;

/// <summary>Turns a picture (the loading spinner) one full turn every <see cref="Period"/> seconds of host time.</summary>
public sealed class SpinBinding : IDisposable
{
    public const double Period = 1.2;

    private readonly Host host;
    private readonly PictureWidget widget;
    private bool disposed;

    public SpinBinding(Host host, PictureWidget widget)
    {
        this.host = host;
        this.widget = widget;
        host.FrameEnded += Refresh;
        Refresh();
    }

    private void Refresh() => widget.Angle = -(float)(host.Clock.Time / Period % 1 * 360);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.FrameEnded -= Refresh;
    }
}
