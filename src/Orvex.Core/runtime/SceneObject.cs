namespace Orvex;

/// <summary>
/// A named node of the scene: screens, pages and panels are scene objects. Its active flag and those of its
/// parents decide whether its components run; changing it calls <see cref="Component.OnEnable"/> or
/// <see cref="Component.OnDisable"/> on every component below whose activity changed. Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf;

    internal SceneObject(Host host, string name, SceneObject? parent, bool active)
    {
        Host = host;
        Name = name;
        Parent = parent;
        activeSelf = active;
    }

    public Host Host { get; }
    public string Name { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool Destroyed { get; private set; }

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => !Destroyed && activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Makes a child object.</summary>
    public SceneObject CreateChild(string name, bool active = true)
    {
        var child = new SceneObject(Host, name, this, active);
        children.Add(child);
        return child;
    }

    /// <summary>Adds a component: it wakes at once, and is enabled at once when the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException("component already placed");
        component.SceneObject = this;
        components.Add(component);
        Host.Register(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>First component of the type on this object or below it, active or not.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var found = child.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || Destroyed) return;
        activeSelf = value;
        Host.RefreshHierarchy(this);
    }

    /// <summary>Destroys this object, its children and their components (<see cref="Component.OnDestroy"/>).</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        foreach (var child in children.ToArray()) child.Destroy();
        foreach (var c in components.ToArray()) Host.DestroyComponent(c);
        Destroyed = true;
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void ForEachComponentBelow(Action<Component> action)
    {
        foreach (var c in components.ToArray()) action(c);
        foreach (var child in children.ToArray()) child.ForEachComponentBelow(action);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);
}
