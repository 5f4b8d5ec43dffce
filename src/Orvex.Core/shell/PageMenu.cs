using System.Text;

namespace Orvex;

/// <summary>
/// A way to every page over the main screen in at most two clicks: a handful of groups (motion, tuning,
/// accessories, diagnosis, online), each holding its pages, and one button per page of the scene's page container
/// that opens it by name, and a button that closes the open page. Pages that panels mark as not for the menu are left
/// out; pages their model gating makes unavailable are hidden, and so is a group with no page left. A page no group
/// names goes to the last group, "More". Pages added to the container later get their button on the next frame. The
/// button of the open page and that of the group shown are tinted; opening a page shows its group. Titles follow the
/// language. Main thread only.
/// </summary>
public sealed class PageMenu : Component
{
    public static readonly Rgba OpenTint = Rgba.FromBytes(61, 130, 200);

    /// <summary>The groups in the order they are offered, each with its pages in the order they are listed.</summary>
    public static readonly IReadOnlyList<GroupRule> GroupRules =
    [
        new(new("navmotion", "Motion"), ["DemoPage", "TestEnvironment", nameof(LimitsScreen), nameof(GameBridgePage)]),
        new(new("navtuning", "Tuning"),
            [nameof(ControlSettingsManager), nameof(ParkWindow), nameof(RockingWindow), nameof(DriftWindow), nameof(TractionControl),
             nameof(IntervalControl), nameof(LagCompensation)]),
        new(new("navaccessories", "Accessories"), [nameof(LEDScript), nameof(ArcadeButtons), "SmartplugWindow"]),
        new(new("navdiagnosis", "Diagnosis"),
            [nameof(CalibPage), nameof(SelfTest), TelemetryScene.PAGE, CommandedVsActual.PAGE, SettingsSnapshot.PAGE]),
        new(new("navonline", "Online"), [nameof(LatestNews), nameof(Roadmap), nameof(Socials), GameEngineScene.PAGE]),
        new(new("navmore", "More"), []),
    ];

    public MainScreenNavigation navigation = null!;

    /// <summary>The status bar's menu, which offers the pages too: it closes once a page opens or the main screen goes.</summary>
    public SceneObject? statusMenu;

    public readonly Button closePage = new("closePage", "✕") { Visible = false };

    private readonly List<Entry> entries = [];
    private readonly List<Group> groups = [];
    private IDisposable? languageHook;
    private Entry? lastOpen;

    /// <summary>One page of the menu with its button.</summary>
    public sealed record Entry(SceneObject Page, Button Button)
    {
        public string Title => Button.Label;
    }

    /// <summary>A group's place in the menu: its title and the names of its pages in order.</summary>
    public sealed record GroupRule(LocalText Title, IReadOnlyList<string> Pages);

    /// <summary>One group with its button and its pages in menu order.</summary>
    public sealed class Group(GroupRule rule, Button button)
    {
        public GroupRule Rule { get; } = rule;
        public Button Button { get; } = button;
        public List<Entry> Entries { get; } = [];
        public string Title => Button.Label;
    }

    /// <summary>Every page, in menu order (the order given, then container order).</summary>
    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Every group, in order, with the pages it holds now (an empty group's button is hidden).</summary>
    public IReadOnlyList<Group> Groups => groups;

    /// <summary>The group whose pages are shown; null only while no group has a page.</summary>
    public Group? Shown { get; private set; }

    /// <summary>Raised when a page got or lost its button, or its button was shown or hidden.</summary>
    public event Action? EntriesChanged;

    /// <summary>Raised when another group is shown.</summary>
    public event Action? ShownChanged;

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
        foreach (var rule in GroupRules)
        {
            var group = new Group(rule, new Button("group" + rule.Title.English, rule.Title.Text));
            group.Button.Click += () => Show(group);
            groups.Add(group);
        }
        languageHook = Captions.Follow(Host, Retitle);
        Sync();
    }

    protected internal override void OnDestroy()
    {
        languageHook?.Dispose();
    }

    protected internal override void Update() => Sync();

    protected internal override void OnDisable() => statusMenu?.SetActive(false);

    /// <summary>The title a page shows: the one given for it, else its panel's own title, else its name in words ("DemoPage" → "Demo page").</summary>
    public string TitleOf(SceneObject page) =>
        order.FirstOrDefault(e => e.Page == page.Name)?.Title ?? page.GetComponent<PanelPage>()?.Title ?? Words(page.Name);

    /// <summary>The group a page of this name belongs to: the one naming it, else the last.</summary>
    public static GroupRule GroupOf(string page) => GroupRules.FirstOrDefault(g => g.Pages.Contains(page)) ?? GroupRules[^1];

    /// <summary>Shows the pages of <paramref name="group"/> (its button's click).</summary>
    public void Show(Group group)
    {
        if (Shown == group) return;
        Shown = group;
        Tint();
        ShownChanged?.Invoke();
    }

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

    private void Retitle()
    {
        foreach (var e in entries) e.Button.Label = TitleOf(e.Page);
        foreach (var g in groups) g.Button.Label = g.Rule.Title.Text;
    }

    private void Sync()
    {
        // The pages are listed again only when the set of pages changed: every frame runs this.
        var changed = false;
        if (PagesChanged())
        {
            var pages = navigation.SeperatePages.Children.Where(Listed)
                .Select((p, i) => (Page: p, Rank: Rank(p.Name, i)))
                .OrderBy(p => p.Rank)
                .Select(p => p.Page);
            var next = pages.Select(p => entries.FirstOrDefault(e => e.Page == p) ?? NewEntry(p)).ToList();
            changed = !next.SequenceEqual(entries);
            entries.Clear();
            entries.AddRange(next);
        }
        foreach (var e in entries)
        {
            var available = e.Page.GetComponent<PanelPage>()?.Available ?? true;
            if (e.Button.Visible == available) continue;
            e.Button.Visible = available;
            changed = true;
        }
        if (changed)
        {
            foreach (var g in groups) g.Entries.Clear();
            foreach (var e in entries) groups.First(g => g.Rule == GroupOf(e.Page.Name)).Entries.Add(e);
        }
        foreach (var g in groups) g.Button.Visible = AnyShown(g.Entries);

        // A page that opens shows its group; otherwise the group shown stays while it has pages.
        Entry? open = null;
        var anyOpen = false;
        foreach (var e in entries)
        {
            if (!e.Page.ActiveSelf) continue;
            anyOpen = true;
            if (e.Button.Visible && open == null) open = e;
        }
        var opened = open != null && open != lastOpen;
        lastOpen = open;
        var shown = opened ? groups.First(g => g.Entries.Contains(open!)) : Shown is { Button.Visible: true } s ? s : FirstShown();
        closePage.Visible = anyOpen;
        if (changed) EntriesChanged?.Invoke();
        if (shown != Shown)
        {
            Shown = shown;
            ShownChanged?.Invoke();
        }
        Tint();
    }

    // The pages as last listed, each with whether it was in the menu then.
    private readonly List<(SceneObject Page, bool Listed)> listedPages = [];

    private bool PagesChanged()
    {
        var children = navigation.SeperatePages.Children;
        var same = children.Count == listedPages.Count;
        for (var i = 0; same && i < children.Count; i++)
            same = ReferenceEquals(children[i], listedPages[i].Page) && Listed(children[i]) == listedPages[i].Listed;
        if (same) return false;
        listedPages.Clear();
        foreach (var p in children) listedPages.Add((p, Listed(p)));
        return true;
    }

    private static bool Listed(SceneObject page) => !page.Destroyed && page.GetComponent<PanelPage>()?.InMenu != false;

    private static bool AnyShown(List<Entry> entries)
    {
        foreach (var e in entries)
            if (e.Button.Visible) return true;
        return false;
    }

    private Group? FirstShown()
    {
        foreach (var g in groups)
            if (g.Button.Visible) return g;
        return null;
    }

    private void Tint()
    {
        foreach (var e in entries) e.Button.Color = e.Page.ActiveSelf ? OpenTint : Rgba.White;
        foreach (var g in groups) g.Button.Color = g == Shown ? OpenTint : Rgba.White;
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
