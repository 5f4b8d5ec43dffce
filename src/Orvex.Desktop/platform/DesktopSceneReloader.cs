namespace Orvex.Desktop.Platform;

/// <summary>
/// Reloads the application's scene from the start: the window rebuilds the scene and its views after the current
/// frame, because the request comes from a timed step of a component that the reload destroys.
/// </summary>
public sealed class DesktopSceneReloader(WindowRequests requests) : ISceneReloader
{
    public void ReloadScene() => requests.RequestReload();
}
