namespace Orvex;

/// <summary>An on/off switch; <see cref="ValueChanged"/> is raised only when the state changes.</summary>
public sealed class Toggle(string name, bool isOn = false) : Control(name)
{
    private bool isOn = isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (SetField(ref isOn, value)) ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => SetField(ref isOn, value);
}
