namespace Orvex.Tests.runtime;

public sealed class HostFrameTests
{
    private sealed class Counter : Component
    {
        public int Updates, FixedUpdates;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
    }

    private sealed class Failing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_frame_of_started_components_allocates_nothing_and_one_failure_stops_no_other()
    {
        using var host = new Host(Prefs.InMemory());
        var counters = Enumerable.Range(0, 20).Select(i => host.CreateObject("c" + i).AddComponent<Counter>()).ToArray();
        host.RunFrames(3);
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 100; i++) host.Frame(1.0 / 30);
        }));

        host.CreateObject("broken").AddComponent<Failing>();
        using var log = Log.Capture();
        var updates = counters[^1].Updates;
        host.RunFrames(2);
        Assert.Equal(updates + 2, counters[^1].Updates);
        Assert.True(counters[0].FixedUpdates > 0);
        Assert.Contains(log.Errors, e => e.Contains("broken"));
    }
}
