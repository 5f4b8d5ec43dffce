namespace Orvex.Tests.runtime;

public sealed class SequenceTests
{
    private sealed class Probe : Component
    {
        public List<string> Events { get; } = [];

        protected internal override void Awake() => Events.Add("Awake");
        protected internal override void OnEnable() => Events.Add("OnEnable");
        protected internal override void Start() => Events.Add("Start");
        protected internal override void OnDisable() => Events.Add("OnDisable");
        protected internal override void OnDestroy() => Events.Add("OnDestroy");
        protected internal override void OnApplicationQuit() => Events.Add("OnApplicationQuit");
    }

    private static IEnumerable<Wait?> Steps(List<string> log, params Wait[] waits)
    {
        log.Add("step 0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("step " + (i + 1));
        }
    }

    [Fact]
    public void Seconds_wait_on_virtual_time()
    {
        using var host = new Host();
        var c = host.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        c.StartSequence(Steps(log, Wait.Seconds(0.5), Wait.Seconds(5)));
        Assert.Equal(["step 0"], log);

        host.RunFrames(14); // 0.467 s of 1/30 s frames
        Assert.Equal(["step 0"], log);
        host.RunFrames(1);
        Assert.Equal(["step 0", "step 1"], log);
        host.RunFrames(149);
        Assert.Equal(2, log.Count);
        host.RunFrames(1);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Frame_fixed_step_condition_and_task_waits()
    {
        using var host = new Host();
        var c = host.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        var flag = false;
        var tcs = new TaskCompletionSource();
        var seq = c.StartSequence(Steps(log, Wait.Frame, Wait.FixedStep, Wait.Until(() => flag), Wait.ForTask(tcs.Task)));

        host.RunFrames(1);
        Assert.Equal(2, log.Count); // the frame passed; the fixed-step wait began after this frame's steps
        host.RunFrames(1);
        Assert.Equal(3, log.Count);
        host.RunFrames(3);
        Assert.Equal(3, log.Count);
        flag = true;
        host.RunFrames(1);
        Assert.Equal(4, log.Count);
        tcs.SetResult();
        host.RunFrames(1);
        Assert.Equal(5, log.Count);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void A_sequence_stopped_by_reference_never_runs_its_next_step()
    {
        using var host = new Host();
        var c = host.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        var seq = c.StartSequence(Steps(log, Wait.Seconds(1)));
        host.RunFor(0.9);
        host.Frame(0.2); // the wait is due in this frame ...
        Assert.Equal(2, log.Count);

        log.Clear();
        var other = c.StartSequence(Steps(log, Wait.Seconds(1)));
        host.RunFor(0.5);
        Component.StopSequence(other);
        host.RunFor(2);
        Assert.Equal(["step 0"], log);
        Assert.True(other.IsDone && seq.IsDone);
    }

    [Fact]
    public void A_sequence_ends_with_its_component_and_with_its_object_going_inactive()
    {
        using var host = new Host();
        var o = host.CreateObject("o");
        var c = o.AddComponent<Probe>();
        var log = new List<string>();
        var a = c.StartSequence(Steps(log, Wait.Seconds(1)));
        o.SetActive(false);
        host.RunFor(2);
        Assert.True(a.IsDone);

        o.SetActive(true);
        log.Clear();
        var b = c.StartSequence(Steps(log, Wait.Seconds(1)));
        o.Destroy();
        host.RunFor(2);
        Assert.True(b.IsDone);
        Assert.Equal(["step 0"], log);
    }

    [Fact]
    public void An_inactive_component_cannot_start_a_sequence()
    {
        using var host = new Host();
        using var log = Log.Capture();
        var o = host.CreateObject("o", active: false);
        var c = o.AddComponent<Probe>();
        var steps = new List<string>();
        Assert.True(c.StartSequence(Steps(steps, Wait.Frame)).IsDone);
        Assert.Empty(steps);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_failing_step_ends_only_its_own_sequence()
    {
        using var host = new Host();
        using var log = Log.Capture();
        var c = host.CreateObject("o").AddComponent<Probe>();
        var steps = new List<string>();
        var bad = c.StartSequence(Failing());
        var good = c.StartSequence(Steps(steps, Wait.Frame, Wait.Frame));
        host.RunFrames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(3, steps.Count);
        Assert.Single(log.Errors);

        static IEnumerable<Wait?> Failing()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Lifecycle_follows_the_active_flags()
    {
        using var host = new Host();
        var parent = host.CreateObject("parent");
        var child = parent.CreateChild("child", active: false);
        var c = child.AddComponent<Probe>();
        Assert.Equal(["Awake"], c.Events);

        child.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        host.RunFrames(2);
        c.Enabled = false;
        c.Enabled = false;
        host.Quit();
        parent.Destroy();
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "OnDisable", "OnApplicationQuit", "OnDestroy"], c.Events);
    }
}
