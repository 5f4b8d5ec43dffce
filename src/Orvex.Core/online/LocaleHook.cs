namespace Orvex;

/// <summary>
/// Keeps a component's own captions in the chosen language: <see cref="Attach"/> fetches them now and again after
/// every change of language, until <see cref="Detach"/>. Main thread only.
/// </summary>
internal sealed class LocaleHook(Action relabel)
{
    private IDisposable? hook;

    public void Attach(Host host)
    {
        Detach();
        hook = Captions.Follow(host, relabel);
    }

    public void Detach()
    {
        hook?.Dispose();
        hook = null;
    }
}
