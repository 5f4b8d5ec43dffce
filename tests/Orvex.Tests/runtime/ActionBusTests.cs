namespace Orvex.Tests.runtime;

public sealed class ActionBusTests
{
    [Fact]
    public void Actions_from_two_threads_run_once_each_in_the_next_frame()
    {
        using var scene = new TestScene();
        var ran = new List<int>();
        var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < 500; i++)
            {
                var v = t * 1000 + i;
                scene.Bus.Add(() => ran.Add(v));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());

        Assert.Empty(ran);
        scene.Host.RunFrames(1);
        Assert.Equal(1000, ran.Count);
        Assert.Equal(1000, ran.Distinct().Count());
        // Two actions posted by one thread keep their order.
        Assert.Equal(Enumerable.Range(0, 500), ran.Where(v => v < 1000));
        Assert.Equal(Enumerable.Range(1000, 500), ran.Where(v => v >= 1000));
        scene.Host.RunFrames(1);
        Assert.Equal(1000, ran.Count);
    }

    [Fact]
    public void An_action_posted_by_an_action_runs_in_the_same_frame_after_those_queued()
    {
        using var scene = new TestScene();
        var order = new List<string>();
        scene.Bus.Add(() =>
        {
            order.Add("first");
            scene.Bus.Add(() => order.Add("posted by first"));
        });
        scene.Bus.Add(() => order.Add("second"));
        scene.Host.RunFrames(1);
        Assert.Equal(["first", "second", "posted by first"], order);
    }

    [Fact]
    public void A_failing_action_leaves_those_behind_it_for_the_next_frame()
    {
        using var scene = new TestScene();
        using var log = Log.Capture();
        var ran = new List<string>();
        scene.Bus.Add(() => throw new InvalidOperationException("boom"));
        scene.Bus.Add(() => ran.Add("behind"));

        scene.Host.RunFrames(1);
        Assert.Empty(ran);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        scene.Host.RunFrames(1);
        Assert.Equal(["behind"], ran);
    }

    [Fact]
    public void Instance_fails_without_a_bus_and_forgets_a_destroyed_one()
    {
        using var host = new Host();
        var e = Assert.Throws<InvalidOperationException>(ActionBus.Instance);
        Assert.Contains("ActionBus", e.Message);

        var first = host.CreateObject("bus").AddComponent<ActionBus>();
        var second = host.CreateObject("bus2").AddComponent<ActionBus>();
        Assert.Same(first, ActionBus.Instance());
        second.SceneObject.Destroy();
        Assert.Throws<InvalidOperationException>(ActionBus.Instance);
    }
}
