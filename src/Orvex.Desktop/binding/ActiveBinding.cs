using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// Shows a widget exactly while a scene object is active in the hierarchy: screens and pages are scene objects,
/// and "shown" means active. Scene objects raise no event when they change, so the widget is brought up to date
/// at once and after every frame of the object's host. Game thread only.
/// </summary>
public sealed class ActiveBinding(SceneObject sceneObject, Widget widget)
    : FrameBinding(sceneObject.Host, () => widget.Visible = sceneObject.ActiveInHierarchy);
