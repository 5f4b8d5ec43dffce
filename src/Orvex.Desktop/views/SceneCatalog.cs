namespace Orvex.Desktop.Views;

/// <summary>
/// The scenes <c>--scene NAME</c> can open: each is one component shown alone, named by the component's class name
/// (case is ignored when looking up). A scene is one line:
/// <c>.Add&lt;StatusBar&gt;(FakeScenes.StatusBar, (bar, context) =&gt; new StatusBarView(bar, context))</c>, where
/// the first function builds the component into a fresh host (with a fake session where it needs one) and the
/// second builds its view.
/// </summary>
public sealed class SceneCatalog
{
    private readonly List<SceneEntry> entries = [];

    public SceneCatalog Add<T>(Func<Host, T> setUp, Func<T, ViewContext, View> createView) where T : Component =>
        Add(typeof(T).Name, host => setUp(host), (component, context) => createView((T)component, context));

    /// <summary>A scene named <paramref name="name"/> (the class name of the component it shows).</summary>
    public SceneCatalog Add(string name, Func<Host, Component> setUp, Func<Component, ViewContext, View> createView)
    {
        if (Find(name) != null) throw new InvalidOperationException("Scene " + name + " is registered twice");
        entries.Add(new SceneEntry(name, setUp, createView));
        return this;
    }

    public IReadOnlyList<string> Names => entries.Select(e => e.Name).ToArray();

    public SceneEntry? Find(string name) =>
        entries.FirstOrDefault(e => e.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
}
