using Orvex.Simulator;

namespace Orvex.Tests.runtime;

public sealed class ActionBusTests
{
    [Fact]
    public void Actions_from_two_threads_run_once_each_in_the_next_frame()
    {
        using var scene = new TestScene();
        // On the real clock a busy machine could split the frame at the 4 ms budget; order is what is tested here.
        scene.Bus.FrameBudget = TimeSpan.MaxValue;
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
        scene.Bus.FrameBudget = TimeSpan.MaxValue;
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

    // what each queued action costs in ms (on a stopwatch the actions advance themselves), how many ran per frame
    public static TheoryData<string, string> Budgets => new()
    {
        { "1 1 1 1 1 1 1 1 1 1", "4 4 2" },
        { "0 0 0 0 0 0", "6" },
        // The first action of a frame runs whatever it costs; the budget stops only between actions.
        { "10 0 0 0", "1 3" },
        { "3 3 3 3", "2 2" },
        { "2 1 0 0 1 5 1", "5 1 1" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void A_frame_runs_actions_for_its_budget_and_carries_the_rest_in_order(string costs, string perFrame)
    {
        using var scene = new TestScene();
        var stopwatch = new ManualTimeProvider();
        scene.Bus.Time = stopwatch;
        Assert.Equal(TimeSpan.FromMilliseconds(4), scene.Bus.FrameBudget);
        var ran = new List<int>();
        var cost = costs.Split(' ').Select(int.Parse).ToArray();
        for (var i = 0; i < cost.Length; i++)
        {
            var index = i;
            scene.Bus.Add(() =>
            {
                ran.Add(index);
                stopwatch.Advance(TimeSpan.FromMilliseconds(cost[index]));
            });
        }

        var counts = new List<int>();
        while (scene.Bus.Pending > 0)
        {
            var before = ran.Count;
            scene.Host.RunFrames(1);
            Assert.Equal(ran.Count - before, scene.Bus.LastDrainCount);
            counts.Add(ran.Count - before);
        }
        Assert.Equal(perFrame, string.Join(" ", counts));
        Assert.Equal(Enumerable.Range(0, cost.Length), ran);
    }

    [Fact]
    public void Carried_actions_run_before_those_posted_after_them_and_re_entrant_posts_keep_their_place()
    {
        using var scene = new TestScene();
        var stopwatch = new ManualTimeProvider();
        scene.Bus.Time = stopwatch;
        var order = new List<string>();
        void Costly(string name, Action? then = null) => scene.Bus.Add(() =>
        {
            order.Add(name);
            stopwatch.Advance(TimeSpan.FromMilliseconds(3));
            then?.Invoke();
        });
        // a posts a' while the budget lasts; b spends it, so c, a' and what another thread posts meanwhile wait.
        Costly("a", () => Costly("a'"));
        Costly("b");
        Costly("c");
        scene.Host.RunFrames(1);
        Assert.Equal(["a", "b"], order);

        var other = new Thread(() => scene.Bus.Add(() => order.Add("from another thread")));
        other.Start();
        other.Join();
        scene.Host.RunFrames(1);
        Assert.Equal(["a", "b", "c", "a'"], order);
        scene.Host.RunFrames(1);
        Assert.Equal(["a", "b", "c", "a'", "from another thread"], order);
        Assert.Equal(0, scene.Bus.Pending);
    }

    [Fact]
    public void The_budget_is_measured_on_the_hosts_time_source()
    {
        using var scene = new TestScene();
        var stopwatch = new ManualTimeProvider();
        scene.Host.SetService<TimeProvider>(stopwatch);
        var ran = 0;
        for (var i = 0; i < 3; i++)
            scene.Bus.Add(() =>
            {
                ran++;
                stopwatch.Advance(TimeSpan.FromMilliseconds(5));
            });
        scene.Host.RunFrames(1);
        Assert.Equal(1, ran);
        scene.Bus.FrameBudget = TimeSpan.FromMilliseconds(20);
        scene.Host.RunFrames(1);
        Assert.Equal(3, ran);
    }
}
