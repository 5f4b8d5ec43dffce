using System.Reflection;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The views of the feature panels and how they join the application's shell. A panel's view is the
/// <see cref="PanelView"/> whose constructor takes that panel and the view context (further parameters optional):
/// the constructor is the declaration, found once here, so a new panel needs no line in a map of views.
/// </summary>
public static class PanelViews
{
    private static readonly Lazy<IReadOnlyDictionary<Type, ConstructorInfo>> Views = new(FindViews);

    /// <summary>The panel types that have a view.</summary>
    public static IEnumerable<Type> Shown => Views.Value.Keys;

    /// <summary>The view of one panel (null for a component that has none).</summary>
    public static PanelView? For(Component panel, ViewContext context)
    {
        if (!Views.Value.TryGetValue(panel.GetType(), out var constructor)) return null;
        object?[] args = [panel, context, .. constructor.GetParameters().Skip(2).Select(p => p.DefaultValue)];
        return (PanelView)constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>
    /// Adds the page of every panel of <paramref name="scene"/> that has a view to <paramref name="shell"/>, each
    /// shown while its page object is active and its view made when the page first opens (see
    /// <see cref="Shell.AddPage(SceneObject, Func{View})"/>); the LED-count window is part of the LED page. Returns
    /// the panels given a page. A scene built without panels adds nothing.
    /// </summary>
    public static IReadOnlyList<Component> AddTo(Shell shell, AppScene scene, ViewContext context)
    {
        var shown = new List<Component>();
        if (scene.Panels is not { } panels) return shown;
        foreach (var panel in panels.WithPages.Where(p => Views.Value.ContainsKey(p.GetType())))
        {
            shell.AddPage(panel.SceneObject, () => For(panel, context)!);
            shown.Add(panel);
        }
        return shown;
    }

    /// <summary>Adds the scene of every registered panel that has a view to <paramref name="catalog"/>: the panel alone over a sample simulator.</summary>
    public static SceneCatalog AddPanels(this SceneCatalog catalog)
    {
        foreach (var entry in PanelRegistry.All.Where(e => Views.Value.ContainsKey(e.Type)))
            catalog.Add(entry.Type.Name, host => PanelSamples.SetUp(entry, host), (panel, context) => For(panel, context)!);
        return catalog;
    }

    /// <summary>
    /// The temperature bar alone, for the main screen to host (it is shown wherever it is placed, whatever the
    /// temperature page does). The caller disposes it.
    /// </summary>
    public static TempView TemperatureStrip(AppScene scene, ViewContext context) =>
        new(scene.Panels?.Temperatures ?? throw new ArgumentException("The scene has no feature panels", nameof(scene)), context, stripOnly: true);

    private static IReadOnlyDictionary<Type, ConstructorInfo> FindViews()
    {
        var views = new Dictionary<Type, ConstructorInfo>();
        foreach (var type in typeof(PanelView).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(PanelView)) && !t.IsAbstract))
        foreach (var constructor in type.GetConstructors())
        {
            var ps = constructor.GetParameters();
            if (ps.Length < 2 || !ps[0].ParameterType.IsSubclassOf(typeof(Component)) || ps[1].ParameterType != typeof(ViewContext)
                || !ps.Skip(2).All(p => p.HasDefaultValue))
                continue;
            if (!views.TryAdd(ps[0].ParameterType, constructor))
                throw new InvalidOperationException(ps[0].ParameterType.Name + " has two views: " + views[ps[0].ParameterType].DeclaringType!.Name + " and " + type.Name);
        }
        return views;
    }
}
