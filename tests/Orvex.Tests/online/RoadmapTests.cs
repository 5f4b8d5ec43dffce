using System.Numerics;

namespace Orvex.Tests.online;

public sealed class RoadmapTests : IDisposable
{
    private readonly OnlineFixture o = new();

    public void Dispose() => o.Dispose();

    private Roadmap Map => o.Online.Roadmap;

    private void ShowAndWait()
    {
        o.Open(nameof(Roadmap));
        Assert.True(Pump.Until(o.Host, () => !Map.IsLoading));
    }

    [Fact]
    public void Records_of_three_fields_become_rows_and_others_are_passed_over()
    {
        o.Server.Http.Map(Roadmap.ROADMAP_PATH, "Ride library|Compare rides|Q3;broken|record;Seat profiles|Per driver|Q4;a|b|c|d;");
        ShowAndWait();
        Assert.Equal(["Ride library - Q3", "Seat profiles - Q4"], Map.elements.Select(r => r.title.Text));
        Assert.Equal(["Compare rides", "Per driver"], Map.elements.Select(r => r.text.Text));
        Assert.False(Map.fetching.Visible);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no records here")]
    [InlineData(";;;")]
    public void A_document_without_records_shows_no_rows(string text)
    {
        o.Server.Http.Map(Roadmap.ROADMAP_PATH, text);
        ShowAndWait();
        Assert.Empty(Map.elements);
        Assert.False(Map.fetching.Visible);
    }

    [Fact]
    public void Tapping_a_row_twice_returns_it_to_its_height_after_two_one_second_animations()
    {
        ShowAndWait();
        var row = Map.elements[0];
        var start = row.Size;
        row.button.Press();
        Assert.Contains(row, Map.expanded);
        o.Host.RunFor(0.5);
        Assert.InRange(row.Size.Y, start.Y * 2.5f, start.Y * 3.5f);
        o.Host.RunFor(0.5);
        Assert.Equal(new Vector2(start.X, start.Y * 5), row.Size);

        row.button.Press();
        Assert.DoesNotContain(row, Map.expanded);
        o.Host.RunFor(1);
        Assert.Equal(start.X, row.Size.X);
        Assert.Equal(start.Y, row.Size.Y, 3);
    }

    [Fact]
    public void A_tap_during_an_animation_starts_from_the_size_of_that_moment_and_ends_the_first()
    {
        ShowAndWait();
        var row = Map.elements[0];
        var h = row.Size.Y;
        row.button.Press();
        o.Host.RunFor(0.5);
        var mid = row.Size.Y;
        row.button.Press();
        o.Host.RunFor(1.5);
        Assert.Equal(mid * 0.2f, row.Size.Y, 3);
        Assert.True(row.Size.Y < h);
    }

    [Fact]
    public void Hiding_drops_the_rows_and_showing_fetches_again_without_duplicates()
    {
        ShowAndWait();
        var first = Map.elements.Count;
        Map.elements[0].button.Press();
        o.Close(nameof(Roadmap));
        Assert.Empty(Map.elements);
        Assert.Empty(Map.expanded);
        ShowAndWait();
        Assert.Equal(first, Map.elements.Count);
        Assert.Equal(first, Map.elementParent.Children.Count(c => c.ActiveSelf));
        Assert.Equal(SampleContentServer.RoadmapRecords.Length, first);
    }
}
