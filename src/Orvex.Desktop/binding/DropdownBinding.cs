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
            Widget.SelectedIndex = null;
            Widget.Widgets.Clear();
            shown.Clear();
            shown.AddRange(Model.Options);
            foreach (var option in shown)
                Widget.Widgets.Add(new Label { Text = RichText.ToMyra(option, UiFonts.DefaultSize) });
        }
        // Always a selection while there are entries: opening an empty selection would pick entry 0 by itself.
        int? index = shown.Count == 0 ? null : Model.Value;
        if (Widget.SelectedIndex != index) Widget.SelectedIndex = index;
    }

    private void OnSelected(object? sender, EventArgs e)
    {
        if (Pushing || Widget.SelectedIndex is not int index) return;
        Model.Value = index;
        if (Widget.SelectedIndex != Model.Value) Reconcile();
    }
}
