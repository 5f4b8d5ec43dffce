namespace Orvex;

/// <summary>Attached to a button: a tap runs the button's own event, then shows a localised information message.</summary>
public sealed class ShowNotifInfo : Component
{
    /// <summary>Localisation key of the message; empty for none.</summary>
    public string text = "";

    /// <summary>The button this sits on; set by the scene.</summary>
    public Button button = null!;

    public event Action? onClick;

    protected internal override void Awake() => button.Click += Tapped;

    protected internal override void OnDestroy() => button.Click -= Tapped;

    private void Tapped()
    {
        onClick?.Invoke();
        if (!string.IsNullOrEmpty(text)) ErrorScreen.Instance().ShowInfo(Captions.Of("info", "Info"), LocaleDropdown.GetString(text));
    }
}
