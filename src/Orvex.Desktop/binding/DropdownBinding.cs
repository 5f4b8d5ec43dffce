using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// A <see cref="Dropdown"/> drawn as a <see cref="ComboView"/>; picking an entry sets the model's value.
/// Myra raises its selection event for code and user alike, so only changes made outside <see cref="Binding{TModel,TWidget}.Pushing"/> count as picks.
/// </summary>
public sealed class DropdownBinding : Binding<Dropdown, ComboView>
{
    private readonly List<string> shown = [];

    public DropdownBinding(Dropdown model, ComboView widget) : base(model, widget) => Start();

    protected override void HookWidget() => Widget.SelectedIndexChanged += OnSelected;

    protected override void UnhookWidget() => Widget.SelectedIndexChanged -= OnSelected;

    protected override void Show()
    {
        if (!shown.SequenceEqual(Model.Options))
        {
            // Myra 1.5.9 throws when a combo's selection is set to none, so the entries are replaced under the old
            // selection and a new one is set at once; without options an empty entry stands in.
            Widget.Widgets.Clear();
            shown.Clear();
            shown.AddRange(Model.Options);
            foreach (var option in shown)
                Widget.Widgets.Add(new Label { Text = LabelMarkup.ToMyra(option, UiFonts.DefaultSize) });
            if (shown.Count == 0) Widget.Widgets.Add(new Label { Text = "" });
        }
        // Always a selection: opening a combo without one would pick entry 0 by itself. The model raises its change
        // before it clamps its value into new options, so the index is clamped here too.
        var index = Math.Clamp(Model.Value, 0, Math.Max(0, shown.Count - 1));
        if (Widget.SelectedIndex != index) Widget.SelectedIndex = index;
    }

    private void OnSelected(object? sender, EventArgs e)
    {
        if (Pushing || shown.Count == 0 || Widget.SelectedIndex is not int index) return;
        Model.Value = index;
        if (Widget.SelectedIndex != Model.Value) Reconcile();
    }
}
