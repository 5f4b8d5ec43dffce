using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// Shows a widget exactly while a scene object is active in the hierarchy: screens and pages are scene objects,
/// and "shown" means active. Scene objects raise no event when they change, so the widget is brought up to date
/// at once and after every frame of the object's host. Game thread only.
/// </summary>
public sealed class ActiveBinding : IDisposable
{
    private readonly SceneObject sceneObject;
    private readonly Widget widget;
    private bool disposed;

    public ActiveBinding(SceneObject sceneObject, Widget widget)
    {
        this.sceneObject = sceneObject;
        this.widget = widget;
        sceneObject.Host.FrameEnded += Refresh;
        Refresh();
    }

    private void Refresh() => widget.Visible = sceneObject.ActiveInHierarchy;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        sceneObject.Host.FrameEnded -= Refresh;
    }
}
