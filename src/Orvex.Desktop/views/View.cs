using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;

namespace Orvex.Desktop.Views;

/// <summary>
/// Lays out the control models of one component (or the shell) as a Myra widget tree and binds them. A view holds
/// no behaviour: anything a test would have to click to check belongs in the component. Subclasses build
/// <see cref="Root"/> in their constructor, arranged for <see cref="ViewContext.Arrangement"/>, binding every model
/// through <see cref="Bindings"/>. Game thread only; dispose to unbind.
/// </summary>
public abstract class View : IDisposable
{
    protected View(ViewContext context)
    {
        Context = context;
        Bindings = new BindingSet(context.Pictures);
    }

    public ViewContext Context { get; }

    protected BindingSet Bindings { get; }

    public abstract Widget Root { get; }

    /// <summary>Keeps <paramref name="label"/> showing the table's text of <paramref name="key"/> in the current language.</summary>
    protected Label Localize(Label label, string key, string english)
    {
        Bindings.Add(ViewText.Live(Context.Host, label, key, english));
        return label;
    }

    /// <summary>Gives <paramref name="apply"/> <paramref name="text"/> now and after every change of language, while the view lives.</summary>
    protected void Localize(Func<string> text, Action<string> apply) => Bindings.Add(ViewText.Live(Context.Host, text, apply));

    public void Dispose()
    {
        Bindings.Dispose();
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the view made besides its bindings (textures, render targets).</summary>
    protected virtual void Release() { }
}
