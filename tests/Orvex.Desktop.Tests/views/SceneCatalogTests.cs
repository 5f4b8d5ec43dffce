using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views;
using Orvex.Desktop.Layout;

namespace Orvex.Desktop.Tests.views;

public sealed class SceneCatalogTests
{
    private sealed class Dial : Component;

    private sealed class Gauge : Component;

    private static SceneCatalog Catalog() => new SceneCatalog()
        .Add(h => h.CreateObject("dial").AddComponent(new Dial()), (_, c) => new Shell(c))
        .Add(h => h.CreateObject("gauge").AddComponent(new Gauge()), (_, c) => new Shell(c));

    [Fact]
    public void Scenes_are_named_by_their_component_and_found_whatever_the_case()
    {
        var catalog = Catalog();
        Assert.Equal(["Dial", "Gauge"], catalog.Names);
        Assert.Equal("Gauge", catalog.Find("gauge")?.Name);
        Assert.Null(catalog.Find("Needle"));
    }

    [Fact]
    public void A_component_gets_one_scene()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            Catalog().Add(h => h.CreateObject("again").AddComponent(new Dial()), (_, c) => new Shell(c)));
        Assert.Contains("Dial", e.Message);
    }
}

/// <summary>Every scene of the application opens alone, in both arrangements, and draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppScenesTests(GameThread window)
{
    public static TheoryData<string, Arrangement> Scenes()
    {
        var rows = new TheoryData<string, Arrangement>();
        foreach (var name in AppScenes.Catalog.Names)
        foreach (var arrangement in Enum.GetValues<Arrangement>())
            rows.Add(name, arrangement);
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void Each_scene_opens_alone_and_draws(string name, Arrangement arrangement) => window.Run(() =>
    {
        using var host = new Host();
        using var log = Log.Capture();
        using var view = AppScenes.Catalog.Find(name)!.Open(window.Context(host, arrangement));
        using var screen = new Screen(window, view.Root);
        for (var i = 0; i < 3; i++)
        {
            host.Frame(1.0 / 30);
            screen.Frame();
        }
        Assert.NotEmpty(host.Components);
        Assert.True(view.Root.ActualBounds.Width > 0 && view.Root.ActualBounds.Height > 0);
        Assert.Empty(CoreNoise.Without(log.Errors));
    });
}
