using System.Text;

namespace Orvex;

/// <summary>
/// A way to every page over the main screen: one button per page of the scene's page container, in container
/// order, that opens it by name, and a button that closes the open page. Pages that panels mark as not for the
/// menu are left out; pages their model gating makes unavailable are hidden. Pages added to the container later
/// get their button on the next frame. The button of the open page is tinted. Main thread only.
/// </summary>
public sealed class PageMenu : Component
{
    public static readonly Rgba OpenTint = Rgba.FromBytes(61, 130, 200);

    public MainScreenNavigation navigation = null!;

    /// <summary>The status bar's menu, which offers the pages too: it closes once a page opens or the main screen goes.</summary>
    public SceneObject? statusMenu;

    public readonly Button closePage = new("closePage", "✕") { Visible = false };

    private readonly List<Entry> entries = [];

    /// <summary>One page of the menu with its button.</summary>
    public sealed record Entry(SceneObject Page, Button Button)
    {
        public string Title => Button.Label;
    }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Raised when a page got or lost its button.</summary>
    public event Action? EntriesChanged;

    /// <summary>
    /// The pages in the order the menu lists them, with the titles their views give them (an entry without one takes
    /// its panel's title or its name); pages not listed follow in container order.
    /// </summary>
    public IReadOnlyList<MenuEntry> order = [];

    public static PageMenu AddTo(AppScene scene, IReadOnlyList<MenuEntry>? order = null) =>
        scene.MainScreen.AddComponent(new PageMenu
        {
            navigation = scene.Navigation,
            statusMenu = scene.StatusBar.menuObj,
            order = order ?? [],
        });

    protected internal override void Awake()
    {
        closePage.Click += navigation.ClosePages;
        Sync();
    }

    protected internal override void Update() => Sync();

    protected internal override void OnDisable() => statusMenu?.SetActive(false);

    /// <summary>The title a page shows: the one given for it, else its panel's own title, else its name in words ("DemoPage" → "Demo page").</summary>
    public string TitleOf(SceneObject page) =>
        order.FirstOrDefault(e => e.Page == page.Name)?.Title ?? page.GetComponent<PanelPage>()?.Title ?? Words(page.Name);

    public static string Words(string name)
    {
        var text = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var startsWord = i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1])));
            if (startsWord) text.Append(' ');
            text.Append(startsWord ? char.ToLowerInvariant(c) : c);
        }
        return text.ToString().Replace('_', ' ').Trim();
    }

    private void Sync()
    {
        var pages = navigation.SeperatePages.Children.Where(p => !p.Destroyed && p.GetComponent<PanelPage>()?.InMenu != false)
            .Select((p, i) => (Page: p, Rank: Rank(p.Name, i)))
            .OrderBy(p => p.Rank)
            .Select(p => p.Page);
        var next = pages.Select(p => entries.FirstOrDefault(e => e.Page == p) ?? NewEntry(p)).ToList();
        var changed = !next.SequenceEqual(entries);
        entries.Clear();
        entries.AddRange(next);
        var anyOpen = false;
        foreach (var e in entries)
        {
            e.Button.Visible = e.Page.GetComponent<PanelPage>()?.Available ?? true;
            var open = e.Page.ActiveSelf;
            anyOpen |= open;
            e.Button.Color = open ? OpenTint : Rgba.White;
        }
        closePage.Visible = anyOpen;
        if (changed) EntriesChanged?.Invoke();
    }

    private int Rank(string name, int position)
    {
        var i = order.Select(e => e.Page).ToList().IndexOf(name);
        return i >= 0 ? i : order.Count + position;
    }

    private Entry NewEntry(SceneObject page)
    {
        var name = page.Name;
        var button = new Button("page" + name, TitleOf(page));
        button.Click += () =>
        {
            navigation.OpenPage(name);
            statusMenu?.SetActive(false);
        };
        return new Entry(page, button);
    }
}
