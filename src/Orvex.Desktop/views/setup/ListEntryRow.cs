using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>One entry of a plain list (a peripheral, a Wi-Fi network, a smart plug): its button, as wide as the list.</summary>
public sealed class ListEntryRow : EntryRow
{
    private readonly BindingSet bindings;

    public ListEntryRow(ListEntry entry, ViewContext context)
    {
        bindings = new BindingSet(context.Pictures);
        Button = bindings.Button(entry.button, new MyraButton
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Padding = new Thickness(12, 10),
        });
        if (Button.Content is Label label) label.HorizontalAlignment = HorizontalAlignment.Left;
    }

    public MyraButton Button { get; }

    public override Widget Widget => Button;

    /// <summary>The row of an entry, once its <see cref="ListEntry"/> is on it.</summary>
    public static EntryRow? For(SceneObject entry, ViewContext context) =>
        entry.GetComponent<ListEntry>() is { } e ? new ListEntryRow(e, context) : null;

    public override void Dispose() => bindings.Dispose();
}
