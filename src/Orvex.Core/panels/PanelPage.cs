namespace Orvex;

/// <summary>
/// Marks a page over the main screen that the menu offers. <see cref="Available"/> is what model gating switches:
/// an unavailable page is left out of the menu, and closed if it is open. Main thread only.
/// </summary>
public sealed class PanelPage(LocalText title, bool inMenu = true) : Component
{
    public PanelPage(string title, bool inMenu = true) : this(new LocalText("", title), inMenu) { }

    private bool available = true;

    /// <summary>The page's title in the current language.</summary>
    public string Title => TitleText.Text;

    public LocalText TitleText { get; } = title;

    /// <summary>False for screens that others open (message-like screens); the menu leaves them out.</summary>
    public bool InMenu { get; } = inMenu;

    public event Action<bool>? AvailabilityChanged;

    public bool Available
    {
        get => available;
        set
        {
            if (!value && SceneObject.ActiveSelf) SceneObject.SetActive(false);
            if (available == value) return;
            available = value;
            AvailabilityChanged?.Invoke(value);
        }
    }

    /// <summary>Opens the page when it is available.</summary>
    public void Open()
    {
        if (available) SceneObject.SetActive(true);
    }
}
