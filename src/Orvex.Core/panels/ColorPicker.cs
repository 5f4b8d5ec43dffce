namespace Orvex;

/// <summary>
/// The shared colour picker as a model: opened on a colour with a change callback, it reports every colour the
/// user picks to that callback until it is closed. The view draws a picker while <see cref="IsOpen"/> and calls
/// <see cref="Pick"/> and <see cref="Close"/>. Main thread only.
/// </summary>
public sealed class ColorPicker(string name) : Control(name)
{
    private Rgba color = Rgba.White;
    private bool isOpen;
    private Action<Rgba>? onChange;

    /// <summary>Raised when the user closes the picker (the edit is complete).</summary>
    public event Action? Closed;

    public Rgba Color => color;

    public bool IsOpen => isOpen;

    /// <summary>Shows the picker on <paramref name="initial"/>; a picker already open moves to the new target.</summary>
    public void Open(Action<Rgba> onChanged, Rgba initial)
    {
        onChange = onChanged;
        color = initial;
        isOpen = true;
        RaiseChanged();
    }

    /// <summary>The user picked a colour.</summary>
    public void Pick(Rgba picked)
    {
        if (!isOpen) return;
        SetField(ref color, picked);
        onChange?.Invoke(picked);
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        onChange = null;
        RaiseChanged();
        Closed?.Invoke();
    }
}
