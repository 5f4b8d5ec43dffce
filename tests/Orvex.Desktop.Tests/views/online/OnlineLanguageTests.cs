using Orvex.Desktop.Views.Online;
using Orvex.Tests;

namespace Orvex.Desktop.Tests.views.online;

/// <summary>A change of language while the online pages are open reaches every caption on them at once.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnlineLanguageTests(GameThread window)
{
    private static void German(Host host)
    {
        var locale = host.Single<LocaleDropdown>()!;
        locale.LocaleSelected(locale._localizedStringTable.ToList().FindIndex(t => t.Name.Contains("(de)", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void The_telemetry_page_with_its_plot_open_changes_language_at_once() => window.Run(() =>
    {
        using var host = new Host();
        var manager = OnlineSamples.Telemetry(host);
        using var view = new TelemetryView(manager, window.Context(host), [Path.GetTempPath()]);
        using var screen = new Screen(window, view.Root);
        screen.Frame();
        // The list's header waits under the plot panel, which hides it.
        Assert.Contains("Record rides", WidgetTree.All(view.Root).OfType<Myra.Graphics2D.UI.Label>().Select(x => x.Text));
        Assert.Equal("Close", WidgetTree.ButtonLabelled(view.Root, "Close").Content is Myra.Graphics2D.UI.Label l ? l.Text : null);
        Assert.Equal(["Yaw motor", "Pitch motor", "Roll motor", "Control board"], manager.chart.Series.Select(s => s.Title));

        German(host);
        screen.Frame();
        var texts = WidgetTree.All(view.Root).OfType<Myra.Graphics2D.UI.Label>().Select(x => x.Text).ToArray();
        Assert.Contains("Telemetrie", texts);
        Assert.Contains("Fahrten aufzeichnen", texts);
        Assert.Contains("Zeit", texts);
        WidgetTree.ButtonLabelled(view.Root, "Schließen");
        WidgetTree.ButtonLabelled(view.Root, "Aktualisieren");
        Assert.DoesNotContain("Record rides", texts);
        // The chart is drawn again with the legend and axis titles of the new language.
        Assert.Equal(["Gier-Motor", "Nick-Motor", "Roll-Motor", "Steuerplatine"], manager.chart.Series.Select(s => s.Title));
        Assert.Equal(("Zeit (s)", "Temperatur (°C)"), (manager.chart.XTitle, manager.chart.YTitle));
        Assert.True(Pump.Until(host, () => view.Renderer.UpToDate, 15, screen.Frame));
    });

    [SkippableFact]
    public void The_news_page_without_a_server_shows_its_failure_and_changes_language_at_once() => window.Run(() =>
    {
        using var host = new Host();
        var news = OnlineSamples.News(host);
        using var view = new LatestNewsView(news, window.Context(host));
        using var screen = new Screen(window, view.Root);
        Assert.Contains("Latest news", WidgetTree.ShownTexts(view.Root));

        // Shown again against a port where nothing listens: the failure takes the place of the tiles.
        news.SceneObject.SetActive(false);
        news.newsServer = "http://127.0.0.1:" + FreePorts.Tcp();
        news.SceneObject.SetActive(true);
        Assert.True(Pump.Until(host, () => news.failure.Shown, 15, screen.Frame));
        screen.Frame();
        var shown = WidgetTree.ShownTexts(view.Root);
        Assert.Contains(LocaleDropdown.GetString("newsfailed"), shown);
        Assert.DoesNotContain("Loading…", shown);
        WidgetTree.ButtonLabelled(view.Root, "Retry");

        German(host);
        screen.Frame();
        shown = WidgetTree.ShownTexts(view.Root);
        Assert.Contains("Neuigkeiten", shown);
        Assert.Contains(host.Single<LocaleDropdown>()!.CurrentTable!.Strings["newsfailed"], shown);
        WidgetTree.ButtonLabelled(view.Root, "Erneut versuchen");
    });
}
