namespace Orvex;

/// <summary>One page the main screen's menu lists: the page object's name and its title (the page's own when null).</summary>
public sealed record MenuEntry(string Page, string? Title = null);
