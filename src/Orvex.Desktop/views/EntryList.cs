using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>The widget of one list entry and the bindings made for it; dropped together when the entry goes.</summary>
public abstract class EntryRow : IDisposable
{
    public abstract Widget Widget { get; }

    /// <summary>Once per frame while shown: anything drawn from plain fields or the clock (animations).</summary>
    public virtual void Tick(double now) { }

    public abstract void Dispose();
}

/// <summary>A row that is a widget and the set its models were bound into.</summary>
internal sealed class BoundRow(Widget widget, BindingSet bindings) : EntryRow
{
    public override Widget Widget => widget;

    public override void Dispose() => bindings.Dispose();
}

/// <summary>
/// The rows of a list whose entries come and go on the scene's side (components on child objects, the copies of
/// a template), kept in step with it after every frame of the host: an entry that appears gets a row of its own,
/// one that goes loses its row and the row's bindings, and the rest keep theirs, so a new entry shows in the frame
/// it was made and a removed one leaves with it. Matching compares references only, and the rows are arranged
/// again only when the entries changed. Game thread only; dispose to drop every row.
/// </summary>
public sealed class EntryList<T> : IDisposable where T : class
{
    private readonly Host host;
    private readonly Action<List<T>> entries;
    private readonly Func<T, EntryRow?> createRow;
    private readonly Action<IReadOnlyList<Widget>> arrange;
    private readonly List<(T Entry, EntryRow Row)> rows = [];
    private readonly List<T> wanted = [];
    private bool disposed;

    /// <param name="entries">Adds the entries to draw, in order, to the list it is given; called after every frame.</param>
    /// <param name="createRow">The row of an entry, or null while the entry is not ready to draw (tried again after the next frame).</param>
    /// <param name="arrange">Puts the rows' widgets, in list order, into their container; by default into <see cref="Panel"/>.</param>
    public EntryList(Host host, Action<List<T>> entries, Func<T, EntryRow?> createRow, Action<IReadOnlyList<Widget>>? arrange = null)
    {
        this.host = host;
        this.entries = entries;
        this.createRow = createRow;
        this.arrange = arrange ?? Fill;
        host.FrameEnded += Sync;
        Sync();
    }

    /// <summary>The rows top to bottom, unless the list was given its own way to arrange them.</summary>
    public VerticalStackPanel Panel { get; } = new() { Spacing = Theme.ListGap, HorizontalAlignment = HorizontalAlignment.Stretch };

    /// <summary>The entries drawn now, in order.</summary>
    public IReadOnlyList<T> Entries => rows.Select(r => r.Entry).ToArray();

    /// <summary>The widgets of the entries drawn now, in order.</summary>
    public IReadOnlyList<Widget> Widgets => rows.Select(r => r.Row.Widget).ToArray();

    /// <summary>The row of an entry drawn now, or null.</summary>
    public EntryRow? RowOf(T entry) => rows.FirstOrDefault(r => ReferenceEquals(r.Entry, entry)).Row;

    public int Count => rows.Count;

    private void Sync()
    {
        if (disposed) return;
        wanted.Clear();
        // Filled in place: an enumeration after every frame would allocate its iterator each time.
        entries(wanted);
        if (!SameEntries()) Rebuild();
        var now = host.Clock.Time;
        foreach (var (_, row) in rows) row.Tick(now);
    }

    private bool SameEntries()
    {
        if (wanted.Count != rows.Count) return false;
        for (var i = 0; i < wanted.Count; i++)
            if (!ReferenceEquals(wanted[i], rows[i].Entry)) return false;
        return true;
    }

    private void Rebuild()
    {
        var kept = new Dictionary<T, EntryRow>(ReferenceEqualityComparer.Instance);
        foreach (var (entry, row) in rows)
        {
            if (wanted.Any(w => ReferenceEquals(w, entry))) kept[entry] = row;
            else row.Dispose();
        }
        rows.Clear();
        foreach (var entry in wanted)
            if (kept.TryGetValue(entry, out var row) || (row = createRow(entry)) != null)
                rows.Add((entry, row));
        arrange(Widgets);
    }

    private void Fill(IReadOnlyList<Widget> widgets)
    {
        Panel.Widgets.Clear();
        foreach (var w in widgets) Panel.Widgets.Add(w);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.FrameEnded -= Sync;
        foreach (var (_, row) in rows) row.Dispose();
        rows.Clear();
        Panel.Widgets.Clear();
    }
}

/// <summary>The two kinds of list the views draw.</summary>
public static class EntryList
{
    /// <summary>
    /// The copies of a template entry (<see cref="TemplateList"/>): every child of the template's container but the
    /// template, in order, as a row each in <see cref="EntryList{T}.Panel"/>.
    /// </summary>
    /// <param name="template">The inactive template entry; its parent holds the entries.</param>
    /// <param name="createRow">The row of an entry, or null while the entry is not ready to draw (its component not yet added).</param>
    /// <param name="shown">Whether an entry is drawn; by default while it is active (entries hidden by an "out" clip may linger).</param>
    public static EntryList<SceneObject> OfTemplate(SceneObject template, Func<SceneObject, EntryRow?> createRow, Func<SceneObject, bool>? shown = null)
    {
        shown ??= e => e.ActiveSelf;
        return new EntryList<SceneObject>(template.Host, list => AddCopies(list, template, shown), createRow);
    }

    /// <summary>
    /// Components on child objects (rows, tiles), each drawn as the widget <paramref name="build"/> makes, its models
    /// bound into the set given.
    /// </summary>
    public static EntryList<T> Bound<T>(Host host, Pictures pictures, Func<IReadOnlyList<T>> entries, Func<T, BindingSet, Widget> build,
        Action<IReadOnlyList<Widget>> arrange) where T : Component =>
        new(host, list =>
        {
            var all = entries();
            for (var i = 0; i < all.Count; i++)
                if (!all[i].SceneObject.Destroyed) list.Add(all[i]);
        }, entry =>
        {
            var bindings = new BindingSet(pictures);
            return new BoundRow(build(entry, bindings), bindings);
        }, arrange);

    private static void AddCopies(List<SceneObject> list, SceneObject template, Func<SceneObject, bool> shown)
    {
        if (template.Parent is not { } container) return;
        var children = container.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!ReferenceEquals(child, template) && !child.Destroyed && shown(child)) list.Add(child);
        }
    }
}
