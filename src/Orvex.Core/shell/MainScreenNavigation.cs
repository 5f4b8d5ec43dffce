namespace Orvex;

/// <summary>Back navigation over the main screen: closes the first open page, or disconnects when none is open.</summary>
public sealed class MainScreenNavigation : Component
{
    /// <summary>The container whose children are the pages over the main screen; set by the scene.</summary>
    public SceneObject SeperatePages = null!;

    public readonly Button back = new("back", "‹");

    protected internal override void Awake() => back.Click += DoBack;

    public void DoBack()
    {
        try
        {
            foreach (var page in SeperatePages.Children)
            {
                if (!page.ActiveSelf) continue;
                page.SetActive(false);
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error("Back navigation failed: " + e.Message);
        }
        ConfigManager.Instance().Disconnect();
    }

    public void ClosePages()
    {
        foreach (var page in SeperatePages.Children.ToArray())
            if (page.ActiveSelf) page.SetActive(false);
    }

    /// <summary>Opens one page over the main screen (the tab bar and menus call it).</summary>
    public void OpenPage(string name)
    {
        foreach (var page in SeperatePages.Children)
            page.SetActive(page.Name == name);
    }
}
