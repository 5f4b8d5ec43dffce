namespace Orvex;

/// <summary>A choice among texts by index; <see cref="ValueChanged"/> is raised only when the index changes.</summary>
public sealed class Dropdown(string name) : Control(name)
{
    private readonly List<string> options = [];
    private int value;

    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> Options => options;

    /// <summary>Index of the chosen entry, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Text of the chosen entry, or "" when there is none.</summary>
    public string SelectedText => value >= 0 && value < options.Count ? options[value] : "";

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public void ClearOptions()
    {
        options.Clear();
        RaiseChanged();
        Set(0, notify: false);
    }

    public void SetOptions(IEnumerable<string> texts)
    {
        options.Clear();
        options.AddRange(texts);
        RaiseChanged();
        Set(value, notify: false);
    }

    private void Set(int index, bool notify)
    {
        var v = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        if (SetField(ref value, v) && notify) ValueChanged?.Invoke(v);
    }
}
