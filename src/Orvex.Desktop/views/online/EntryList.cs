using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The widgets of a list whose entries are components on child objects (rows, tiles), kept in step with the list
/// after every frame of the host: an entry that appears gets a widget with its own bindings, an entry that goes
/// loses both, and the rest keep theirs. Game thread only; dispose to unbind every entry.
/// </summary>
internal sealed class EntryList<T> : IDisposable where T : Component
{
    private readonly Host host;
    private readonly Func<IReadOnlyList<T>> entries;
    private readonly Func<T, BindingSet, Widget> build;
    private readonly Action<IReadOnlyList<Widget>> arrange;
    private readonly Pictures pictures;
    private readonly List<(T Entry, Widget Widget, BindingSet Bindings)> shown = [];
    private bool disposed;

    /// <param name="entries">The component's list of entries, read after every frame.</param>
    /// <param name="build">Builds one entry's widget, binding its models into the set given.</param>
    /// <param name="arrange">Puts the widgets, in list order, into their container.</param>
    public EntryList(Host host, Pictures pictures, Func<IReadOnlyList<T>> entries, Func<T, BindingSet, Widget> build, Action<IReadOnlyList<Widget>> arrange)
    {
        this.host = host;
        this.pictures = pictures;
        this.entries = entries;
        this.build = build;
        this.arrange = arrange;
        host.FrameEnded += Sync;
        Sync();
    }

    /// <summary>Raised after the widgets changed.</summary>
    public event Action? Changed;

    public IReadOnlyList<T> Entries => shown.Select(s => s.Entry).ToArray();

    public IReadOnlyList<Widget> Widgets => shown.Select(s => s.Widget).ToArray();

    public Widget? WidgetOf(T entry) => shown.FirstOrDefault(s => ReferenceEquals(s.Entry, entry)).Widget;

    public void Sync()
    {
        if (disposed) return;
        var now = entries().Where(e => !e.SceneObject.Destroyed).ToList();
        if (now.Count == shown.Count && now.Select((e, i) => ReferenceEquals(e, shown[i].Entry)).All(same => same)) return;

        var next = new List<(T, Widget, BindingSet)>(now.Count);
        foreach (var entry in now)
        {
            var i = shown.FindIndex(s => ReferenceEquals(s.Entry, entry));
            if (i >= 0)
            {
                next.Add(shown[i]);
                shown.RemoveAt(i);
                continue;
            }
            var bindings = new BindingSet(pictures);
            next.Add((entry, build(entry, bindings), bindings));
        }
        foreach (var gone in shown) gone.Bindings.Dispose();
        shown.Clear();
        shown.AddRange(next);
        arrange(Widgets);
        Changed?.Invoke();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.FrameEnded -= Sync;
        foreach (var s in shown) s.Bindings.Dispose();
        shown.Clear();
    }
}
