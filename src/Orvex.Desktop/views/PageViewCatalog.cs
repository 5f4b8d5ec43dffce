namespace Orvex.Desktop.Views;

/// <summary>
/// Which view draws a page over the main screen: one line per page component,
/// <c>.Add&lt;LimitsScreen&gt;((panel, context) =&gt; new LimitsScreenView(panel, context))</c>. A page is drawn by the
/// view of the first of its components that has one; a page without is shown with its title and a note.
/// </summary>
public sealed class PageViewCatalog
{
    private readonly Dictionary<Type, Func<Component, ViewContext, View>> views = [];

    public PageViewCatalog Add<T>(Func<T, ViewContext, View> createView) where T : Component
    {
        if (!views.TryAdd(typeof(T), (c, context) => createView((T)c, context)))
            throw new InvalidOperationException("A page view for " + typeof(T).Name + " is registered twice");
        return this;
    }

    public bool Has(Type component) => views.ContainsKey(component);

    /// <summary>The view of <paramref name="page"/>, or null when none of its components has one.</summary>
    public View? Create(SceneObject page, ViewContext context)
    {
        foreach (var c in page.Components)
            if (views.TryGetValue(c.GetType(), out var create)) return create(c, context);
        return null;
    }
}
