namespace Orvex;

/// <summary>
/// One row of the control-mode list: the mode's name on the main button (makes it active), an edit button and a
/// delete button, on a background that shows whether the mode is the active one. Carrying this component is the
/// row's tag.
/// </summary>
public sealed class ModeButtonComponents(ControlModeListItem mode) : Component
{
    public ControlModeListItem Mode { get; } = mode;

    public readonly Button main = new("modeMain", mode.name);
    public readonly Button edit = new("modeEdit");
    public readonly Button delete = new("modeDelete");
    public readonly TextLabel buttonText = new("modeText", mode.name);
    public readonly ImageView img = new("modeBackground");

    protected internal override void Awake() => PanelText.Follow(this, () =>
    {
        edit.Label = LocaleDropdown.GetString("modeedit");
        delete.Label = LocaleDropdown.GetString("modedelete");
    });
}
