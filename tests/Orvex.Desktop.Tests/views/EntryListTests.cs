using Myra.Graphics2D.UI;
using Orvex.Desktop.Views;

namespace Orvex.Desktop.Tests.views;

[Collection(WindowCollection.Name)]
public sealed class EntryListTests(GameThread window)
{
    private sealed class Row(string name) : EntryRow
    {
        public override Widget Widget { get; } = new Label { Text = name };

        public override void Dispose() { }
    }

    [SkippableFact]
    public void Copies_of_a_template_come_and_go_with_their_rows_and_a_still_list_costs_no_allocation() => window.Run(() =>
    {
        using var host = new Host(Prefs.InMemory());
        var container = host.CreateObject("list");
        var template = container.CreateChild("template", active: false);
        container.CreateChild("a");
        var b = container.CreateChild("b");
        using var list = EntryList.OfTemplate(template, e => new Row(e.Name));
        host.RunFrames(1);
        Assert.Equal(["a", "b"], list.Entries.Select(e => e.Name));

        host.RunFrames(2);
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 50; i++) host.Frame(1.0 / 30);
        }));

        container.CreateChild("c");
        b.Destroy();
        host.RunFrames(1);
        Assert.Equal(["a", "c"], list.Entries.Select(e => e.Name));
        Assert.Equal(2, list.Panel.Widgets.Count);
    });
}
