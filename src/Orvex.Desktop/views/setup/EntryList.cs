using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>The widget of one list entry and the bindings made for it; dropped together when the entry goes.</summary>
public abstract class EntryRow : IDisposable
{
    public abstract Widget Widget { get; }

    /// <summary>Once per frame while shown: anything drawn from plain fields or the clock (animations).</summary>
    public virtual void Tick(double now) { }

    public abstract void Dispose();
}

/// <summary>
/// Draws the entries of a template list (<see cref="TemplateList"/>): every child of the template's container but
/// the template, in order, as a row each. Entries come and go on the scene's side; after each frame of the host
/// the rows are matched to them again, so a new entry shows in the frame it was made and a removed one leaves with
/// it. Matching compares references only, and rows are rebuilt only when the entries changed. Game thread only.
/// </summary>
public sealed class EntryList : IDisposable
{
    private readonly SceneObject template;
    private readonly Func<SceneObject, EntryRow?> createRow;
    private readonly Func<SceneObject, bool> shown;
    private readonly List<(SceneObject Entry, EntryRow Row)> rows = [];
    private readonly List<SceneObject> wanted = [];
    private readonly Host host;
    private bool disposed;

    /// <param name="template">The inactive template entry; its parent holds the entries.</param>
    /// <param name="createRow">The row of an entry, or null while the entry is not ready to draw (its component not yet added).</param>
    /// <param name="shown">Whether an entry is drawn; by default while it is active (entries hidden by an "out" clip may linger).</param>
    public EntryList(SceneObject template, Func<SceneObject, EntryRow?> createRow, Func<SceneObject, bool>? shown = null)
    {
        this.template = template;
        this.createRow = createRow;
        this.shown = shown ?? (e => e.ActiveSelf);
        host = template.Host;
        Panel = new VerticalStackPanel { Spacing = Theme.ListGap, HorizontalAlignment = HorizontalAlignment.Stretch };
        host.FrameEnded += Sync;
        Sync();
    }

    /// <summary>The rows, top to bottom.</summary>
    public VerticalStackPanel Panel { get; }

    /// <summary>The entries drawn now, in order.</summary>
    public IReadOnlyList<SceneObject> Entries => rows.Select(r => r.Entry).ToArray();

    /// <summary>The row of an entry drawn now, or null.</summary>
    public EntryRow? RowOf(SceneObject entry) => rows.FirstOrDefault(r => ReferenceEquals(r.Entry, entry)).Row;

    public int Count => rows.Count;

    private void Sync()
    {
        wanted.Clear();
        if (template.Parent is { } container)
            foreach (var child in container.Children)
                if (!ReferenceEquals(child, template) && !child.Destroyed && shown(child))
                    wanted.Add(child);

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
        var kept = new Dictionary<SceneObject, EntryRow>(ReferenceEqualityComparer.Instance);
        foreach (var (entry, row) in rows)
        {
            if (wanted.Any(w => ReferenceEquals(w, entry))) kept[entry] = row;
            else row.Dispose();
        }
        rows.Clear();
        Panel.Widgets.Clear();
        foreach (var entry in wanted)
        {
            if (!kept.TryGetValue(entry, out var row))
            {
                row = createRow(entry);
                // Not drawable yet: tried again after the next frame.
                if (row == null) continue;
            }
            rows.Add((entry, row));
            Panel.Widgets.Add(row.Widget);
        }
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
