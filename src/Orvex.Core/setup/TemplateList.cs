namespace Orvex;

/// <summary>
/// Lists on screen: an inactive template entry sits in the list's container; each entry is a new active child
/// of that container, after the ones before it; emptying destroys every child but the template. Views draw the
/// active children in order. Main thread only.
/// </summary>
public static class TemplateList
{
    /// <summary>A new active entry at the end of <paramref name="template"/>'s container.</summary>
    public static SceneObject Clone(SceneObject template)
    {
        var container = template.Parent ?? throw new InvalidOperationException("a list template needs a container");
        return container.CreateChild(template.Name + "Entry", active: true);
    }

    /// <summary>Destroys every entry; entries already hidden by their "out" clip go too, the template stays.</summary>
    public static void Clear(SceneObject template)
    {
        if (template.Parent == null) return;
        foreach (var child in template.Parent.Children.ToArray())
            if (!ReferenceEquals(child, template)) child.Destroy();
    }

    /// <summary>The shown entries' components of type <typeparamref name="T"/>, in list order.</summary>
    public static IReadOnlyList<T> Entries<T>(SceneObject template) where T : class =>
        template.Parent == null
            ? []
            : template.Parent.Children.Where(c => !ReferenceEquals(c, template) && c.ActiveSelf)
                .Select(c => c.GetComponent<T>()).OfType<T>().ToArray();
}
