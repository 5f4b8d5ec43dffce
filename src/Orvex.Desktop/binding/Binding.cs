using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// Keeps one Myra widget showing one control model, and hands the user's edits on that widget to the model.
/// The widget follows every <see cref="Control.Changed"/> of the model and is brought up to date once at once,
/// so it is never drawn stale. Edits travel back only through Myra's by-user events (or a guard where Myra has
/// none), so a value set from the model never comes back as an edit. <see cref="Control.Interactable"/> drives
/// <see cref="Widget.Enabled"/> and <see cref="Control.Visible"/> drives <see cref="Widget.Visible"/>.
/// Game thread only; dispose to unhook both sides.
/// </summary>
public abstract class Binding<TModel, TWidget> : IDisposable
    where TModel : Control
    where TWidget : Widget
{
    private bool started;
    private bool disposed;

    protected Binding(TModel model, TWidget widget)
    {
        Model = model;
        Widget = widget;
    }

    public TModel Model { get; }
    public TWidget Widget { get; }

    /// <summary>True while the binding itself writes to the widget; widget events raised meanwhile are not edits.</summary>
    protected bool Pushing { get; private set; }

    /// <summary>Hooks both sides and shows the model; the sealed binders call it last in their constructors.</summary>
    protected void Start()
    {
        if (started) return;
        started = true;
        Model.Changed += Refresh;
        HookWidget();
        Refresh();
    }

    /// <summary>Subscribes to the widget's by-user events.</summary>
    protected abstract void HookWidget();

    /// <summary>Unsubscribes from the widget and frees what the binding made for it.</summary>
    protected abstract void UnhookWidget();

    /// <summary>Copies the model's own state (value, text, options …) into the widget.</summary>
    protected abstract void Show();

    /// <summary>
    /// Shows the model again after an edit it did not take as given (clamped, rounded, cut to its limit): the
    /// model raises no change when the stored value stays the same, and the widget must not keep the rejected one.
    /// </summary>
    protected void Reconcile() => Refresh();

    private void Refresh()
    {
        Pushing = true;
        try
        {
            Widget.Enabled = Model.Interactable;
            Widget.Visible = Model.Visible;
            Show();
        }
        finally
        {
            Pushing = false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!started) return;
        Model.Changed -= Refresh;
        UnhookWidget();
    }
}
