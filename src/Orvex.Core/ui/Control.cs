namespace Orvex;

/// <summary>
/// Base of the control models that components own and views draw. <see cref="Changed"/> is raised after any
/// property changes, so a view can re-read the model; the typed value events of the subclasses are what
/// behaviour subscribes to. Main thread only.
/// </summary>
public abstract class Control
{
    private bool interactable = true;
    private bool visible = true;

    protected Control(string name) => Name = name;

    /// <summary>Name of the control in the scene; views and tests find controls by it.</summary>
    public string Name { get; }

    /// <summary>False greys the control out and ignores user input.</summary>
    public bool Interactable
    {
        get => interactable;
        set => SetField(ref interactable, value);
    }

    /// <summary>The control's own visibility (the owning scene object decides too).</summary>
    public bool Visible
    {
        get => visible;
        set => SetField(ref visible, value);
    }

    /// <summary>Raised after any property of the control changed.</summary>
    public event Action? Changed;

    protected void RaiseChanged() => Changed?.Invoke();

    protected bool SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        RaiseChanged();
        return true;
    }
}
