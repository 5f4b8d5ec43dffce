using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views;

/// <summary>
/// One button per page of a <see cref="PageMenu"/> in a stack panel (the main screen's tab bar, the status bar's
/// menu), rebuilt whenever pages come or go. Game thread only; dispose to unbind.
/// </summary>
public sealed class PageButtons : IDisposable
{
    private readonly PageMenu menu;
    private readonly StackPanel container;
    private readonly Pictures pictures;
    private readonly Action<MyraButton> style;
    private BindingSet buttons;
    private bool disposed;

    public PageButtons(PageMenu menu, StackPanel container, Pictures pictures, Action<MyraButton> style)
    {
        this.menu = menu;
        this.container = container;
        this.pictures = pictures;
        this.style = style;
        buttons = new BindingSet(pictures);
        menu.EntriesChanged += Rebuild;
        Rebuild();
    }

    /// <summary>The buttons shown, in page order.</summary>
    public IReadOnlyList<MyraButton> Buttons => container.Widgets.OfType<MyraButton>().ToArray();

    private void Rebuild()
    {
        buttons.Dispose();
        buttons = new BindingSet(pictures);
        container.Widgets.Clear();
        foreach (var entry in menu.Entries)
        {
            var button = buttons.Button(entry.Button);
            style(button);
            container.Widgets.Add(button);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        menu.EntriesChanged -= Rebuild;
        buttons.Dispose();
    }
}
