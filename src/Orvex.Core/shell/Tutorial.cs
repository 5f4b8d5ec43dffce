namespace Orvex;

/// <summary>The tutorial overlay: no tutorial is shown; the overlay removes itself the first time it becomes active.</summary>
public sealed class Tutorial : Component
{
    protected internal override void OnEnable() => SceneObject.Destroy();
}
