namespace Orvex;

/// <summary>
/// The one hand-over point from worker threads to the main thread: any thread posts an action, the host drains
/// the queue once per frame on the main thread, in posting order. The queue is also the lock; the lock is
/// re-entrant, so an action that posts another sees it run in the same drain, after those already queued.
/// A drain runs actions for at most <see cref="FrameBudget"/> and leaves the rest, in order, for the next frame,
/// so that a flood of posts slows what the actions do, never the window. The queue belongs to the instance
/// rather than the class so that hosts running side by side (tests) never run each other's actions.
/// </summary>
public sealed class ActionBus : Component
{
    /// <summary>How long one frame's drain may run actions before it leaves the rest to the next frame.</summary>
    public static readonly TimeSpan DEFAULT_FRAME_BUDGET = TimeSpan.FromMilliseconds(4);

    private readonly Queue<Action> actionQueue = new();
    private TimeProvider? time;

    /// <summary>Time the drain may spend per frame; the first action of a frame always runs, whatever it costs.</summary>
    public TimeSpan FrameBudget { get; set; } = DEFAULT_FRAME_BUDGET;

    /// <summary>
    /// The stopwatch the budget is measured with: the host's <see cref="TimeProvider"/> service when it has one,
    /// else the system's. Tests set a manual one and advance it inside actions to give them a cost.
    /// </summary>
    public TimeProvider Time
    {
        get => time ?? Host.Single<TimeProvider>() ?? TimeProvider.System;
        set => time = value;
    }

    /// <summary>Actions run by the last drain; for diagnostics.</summary>
    public int LastDrainCount { get; private set; }

    /// <summary>The registered instance of the current host.</summary>
    public static ActionBus Instance() =>
        Host.Current?.Single<ActionBus>()
        ?? throw new InvalidOperationException(
            "There is no ActionBus in the scene. Add an object with the ActionBus component to the application.");

    /// <summary>Any thread: appends <paramref name="action"/> under the queue's lock.</summary>
    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (actionQueue) actionQueue.Enqueue(action);
    }

    /// <summary>Number of actions waiting; for diagnostics.</summary>
    public int Pending
    {
        get { lock (actionQueue) return actionQueue.Count; }
    }

    protected internal override void Awake() => Host.ClaimSingle(this);

    protected internal override void OnDestroy()
    {
        // Whichever instance is destroyed, the accessor forgets the registered one.
        Host.ReleaseSingle<ActionBus>();
    }

    /// <summary>
    /// Main thread, once per frame: runs queued actions while holding the lock, oldest first, until the queue is
    /// empty or the frame's budget is spent. An action that throws ends this drain; the actions behind it stay
    /// queued for the next frame.
    /// </summary>
    internal void Drain()
    {
        var clock = Time;
        var budget = FrameBudget;
        var started = clock.GetTimestamp();
        LastDrainCount = 0;
        lock (actionQueue)
        {
            while (actionQueue.Count > 0)
            {
                // Checked between actions only: an action is never cut short, the next one waits for the next frame.
                if (LastDrainCount > 0 && clock.GetElapsedTime(started) >= budget) return;
                var action = actionQueue.Dequeue();
                LastDrainCount++;
                action();
            }
        }
    }
}
