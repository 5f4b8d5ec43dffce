namespace Orvex;

/// <summary>One entry of a plain list (peripherals, Wi-Fi networks, smart plugs): a labelled button and the value it stands for.</summary>
public sealed class ListEntry : Component
{
    public readonly Button button = new("entry");

    /// <summary>What the entry stands for (an address, a network name).</summary>
    public string value = "";

    private IDisposable? captions;

    /// <summary>A new entry in <paramref name="template"/>'s list, labelled, with its tap action.</summary>
    public static ListEntry Add(SceneObject template, string label, string value, Action tapped) => Add(template, () => label, value, tapped);

    /// <summary>
    /// As above for a label with words of the tables around the entry's data: <paramref name="label"/> is asked
    /// again after every change of language while the entry is listed.
    /// </summary>
    public static ListEntry Add(SceneObject template, Func<string> label, string value, Action tapped)
    {
        var entry = TemplateList.Clone(template).AddComponent(new ListEntry { value = value });
        entry.captions = Captions.Follow(entry.Host, () => entry.button.Label = label());
        entry.button.Click += tapped;
        return entry;
    }

    protected internal override void OnDestroy() => captions?.Dispose();
}
