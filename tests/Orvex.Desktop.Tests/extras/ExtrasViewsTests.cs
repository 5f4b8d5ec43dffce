using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views;

namespace Orvex.Desktop.Tests.extras;

/// <summary>The extras' pages in the application's window, opened from the page menu.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExtrasViewsTests(GameThread window)
{
    [SkippableTheory]
    [InlineData("Commanded vs actual", "Export PNG")]
    [InlineData("Settings snapshot", "Save snapshot")]
    public void Each_page_opens_from_the_menu_with_its_own_view(string title, string button) => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);

        // Its tab is far along the tab row, out of the test window's width: pressed through the menu.
        app.Menu.Entries.Single(e => e.Title == title).Button.Press();
        host.RunFrames(1);
        screen.Frame();

        var sheet = Assert.Single(view.Shell.Pages.Widgets, w => w.Visible);
        Assert.True(WidgetTree.Shown(WidgetTree.ButtonLabelled(sheet, button)));
        Assert.DoesNotContain(WidgetTree.ShownTexts(sheet), t => t.Contains("has no view", StringComparison.Ordinal));
    });
}
