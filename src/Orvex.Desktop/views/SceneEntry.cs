namespace Orvex.Desktop.Views;

/// <summary>One scene of the catalog: a component set up alone in a host, and the view that shows it.</summary>
public sealed class SceneEntry(string name, Func<Host, Component> setUp, Func<Component, ViewContext, View> createView)
{
    /// <summary>The class name of the component the scene shows.</summary>
    public string Name { get; } = name;

    /// <summary>Sets the component up in the context's host (with whatever fakes it needs) and builds its view.</summary>
    public View Open(ViewContext context) => createView(setUp(context.Host), context);

    /// <summary>The preferences of a scene: in memory, with only the user's language taken from <paramref name="user"/>.</summary>
    public static Prefs Prefs(Prefs user)
    {
        var prefs = Orvex.Prefs.InMemory();
        if (user.HasKey(LocaleDropdown.LOCALE_KEY)) prefs.SetString(LocaleDropdown.LOCALE_KEY, user.GetString(LocaleDropdown.LOCALE_KEY));
        return prefs;
    }
}
