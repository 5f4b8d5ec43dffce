using Orvex.Desktop.Layout;

namespace Orvex.Desktop;

/// <summary>
/// What the scene asks of the window: another arrangement, or a fresh scene. Asked during a frame or a click,
/// carried out by the window between frames, where nothing of the old scene or views is running. Game thread only.
/// </summary>
public sealed class WindowRequests
{
    private Arrangement? arrangement;
    private bool reload;

    public void RequestArrangement(Arrangement value) => arrangement = value;

    public void RequestReload() => reload = true;

    /// <summary>The arrangement asked for since the last call, if any.</summary>
    public Arrangement? TakeArrangement()
    {
        var a = arrangement;
        arrangement = null;
        return a;
    }

    /// <summary>Whether a reload was asked for since the last call.</summary>
    public bool TakeReload()
    {
        var r = reload;
        reload = false;
        return r;
    }
}
