namespace Orvex;

/// <summary>
/// One page the main screen's menu lists: the page object's name and its title (the page's own when null), looked
/// up again after a change of language when it has a string-table key.
/// </summary>
public sealed record MenuEntry(string Page, LocalText? Caption = null)
{
    public MenuEntry(string page, string title) : this(page, new LocalText("", title)) { }

    /// <summary>The title in the current language; null when the page's own stands.</summary>
    public string? Title => Caption?.Text;
}
