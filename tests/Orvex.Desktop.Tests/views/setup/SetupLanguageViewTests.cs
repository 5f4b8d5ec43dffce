using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.SetupScreens;

namespace Orvex.Desktop.Tests.views.setup;

/// <summary>The set-up screens as drawn, switched to German and back while they are shown.</summary>
[Collection(WindowCollection.Name)]
public sealed class SetupLanguageViewTests(GameThread window)
{
    private static readonly System.Reflection.PropertyInfo ChildrenOf =
        typeof(Widget).GetProperty("ChildrenCopy", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    /// <summary>The texts of every label under <paramref name="root"/>, the labels inside buttons included.</summary>
    private static List<string> Shown(Widget root)
    {
        var texts = new List<string>();
        void Walk(Widget w)
        {
            if (w is Label { Text: { Length: > 0 } t }) texts.Add(t);
            // Myra keeps a widget's children to itself; the walk reads them as its layout does.
            foreach (var child in (IEnumerable<Widget>)ChildrenOf.GetValue(w)!) Walk(child);
        }
        Walk(root);
        return texts;
    }

    private static void Choose(SetupViewFixture f, string locale) =>
        f.Scene.Locale.LocaleSelected(f.Scene.Locale.langDropdown.Options.ToList().IndexOf(locale));

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void The_set_up_screens_change_language_at_once_while_shown(Arrangement arrangement) => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        var context = window.Context(f.Host, arrangement);
        using var shell = new Shell(context);
        using var views = SetupViews.AddTo(shell, f.Scene, f.Setup, context);
        using var screen = new Screen(window, shell.Root);
        f.Setup.Rename.Show(false, "Garage");
        f.Host.RunFrames(1);
        screen.Frame();

        var english = new[] { "Simulators on your network", "Connect by address", "Connect automatically at start", "Set up a new simulator", "CONNECT", "Bluetooth link", "Cancel", "Network name", "Show password", "Rename “Garage”?", "Smart plug", "Paired with" };
        var german = new[] { "Simulatoren in Ihrem Netzwerk", "VERBINDEN", "Neuen Simulator einrichten", "Abbrechen", "„Garage“ umbenennen?" };
        var roots = new Widget[] { views.Discovery.Root, views.Bluetooth.Root, views.Wifi.Root, views.Rename.Root, views.Smartplug.Root };
        var before = roots.SelectMany(Shown).ToList();
        foreach (var text in english) Assert.Contains(text, before);

        Choose(f, "Deutsch (de)");
        screen.Frame();
        var after = roots.SelectMany(Shown).ToList();
        foreach (var text in english.Where(e => e != "Smart plug")) Assert.DoesNotContain(text, after);
        foreach (var text in german) Assert.Contains(text, after);

        Choose(f, "English (en)");
        screen.Frame();
        Assert.Equal(before, roots.SelectMany(Shown).ToList());
    });

    [SkippableFact]
    public void The_smart_plug_page_has_one_close_button_in_the_app_and_its_own_without_the_app_s()
    {
        window.Run(() =>
        {
            using var f = new SetupViewFixture();
            var context = window.Context(f.Host);
            using var shell = new Shell(context) { PageCloser = () => new Myra.Graphics2D.UI.Button() };
            using var views = SetupViews.AddTo(shell, f.Scene, f.Setup, context);
            Assert.False(views.Smartplug.CloseButton.Visible);

            using var bare = new Shell(context);
            using var own = SetupViews.AddTo(bare, f.Scene, f.Setup, context);
            Assert.True(own.Smartplug.CloseButton.Visible);
        });
    }
}
