using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views;

/// <summary>
/// Buttons of a <see cref="PageMenu"/> in a stack panel, rebuilt whenever pages come or go or another group is shown:
/// by default one per page (the status bar's menu); the main screen's tab bar has a row of its groups and a row of
/// the shown group's pages. Game thread only; dispose to unbind.
/// </summary>
public sealed class PageButtons : IDisposable
{
    private readonly PageMenu menu;
    private readonly IList<Widget> container;
    private readonly Pictures pictures;
    private readonly Action<MyraButton, int> style;
    private readonly Func<PageMenu, IEnumerable<Orvex.Button>> source;
    private BindingSet buttons;
    private bool disposed;

    public PageButtons(PageMenu menu, StackPanel container, Pictures pictures, Action<MyraButton> style,
        Func<PageMenu, IEnumerable<Orvex.Button>>? source = null)
        : this(menu, container.Widgets, pictures, (b, _) => style(b), source) { }

    /// <summary>Buttons in any container's widgets; <paramref name="style"/> is told each button's place, to put it in a cell.</summary>
    public PageButtons(PageMenu menu, IList<Widget> container, Pictures pictures, Action<MyraButton, int> style,
        Func<PageMenu, IEnumerable<Orvex.Button>>? source = null)
    {
        this.menu = menu;
        this.container = container;
        this.pictures = pictures;
        this.style = style;
        this.source = source ?? (m => m.Entries.Select(e => e.Button));
        buttons = new BindingSet(pictures);
        menu.EntriesChanged += Rebuild;
        menu.ShownChanged += Rebuild;
        Rebuild();
    }

    /// <summary>The buttons shown, in page order.</summary>
    public IReadOnlyList<MyraButton> Buttons => container.OfType<MyraButton>().ToArray();

    private void Rebuild()
    {
        buttons.Dispose();
        buttons = new BindingSet(pictures);
        container.Clear();
        var place = 0;
        foreach (var model in source(menu))
        {
            var button = buttons.Button(model);
            style(button, place++);
            container.Add(button);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        menu.EntriesChanged -= Rebuild;
        menu.ShownChanged -= Rebuild;
        buttons.Dispose();
    }
}
