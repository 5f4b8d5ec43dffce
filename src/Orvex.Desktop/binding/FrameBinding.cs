namespace Orvex.Desktop.Bindings;

/// <summary>
/// Runs a refresh at once and after every frame of the host, for what the scene announces with no event (an
/// object made active, a condition, a text drawn from several fields). Game thread only; dispose to stop.
/// </summary>
public class FrameBinding : IDisposable
{
    private readonly Host host;
    private readonly Action refresh;
    private bool disposed;

    public FrameBinding(Host host, Action refresh)
    {
        this.host = host;
        this.refresh = refresh;
        host.FrameEnded += refresh;
        refresh();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.FrameEnded -= refresh;
    }
}
