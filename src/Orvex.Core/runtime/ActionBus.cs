namespace Orvex;

/// <summary>
/// The one hand-over point from worker threads to the main thread: any thread posts an action, the host drains
/// the queue once per frame on the main thread, in posting order. The queue is also the lock; the lock is
/// re-entrant, so an action that posts another sees it run in the same drain, after those already queued.
/// The queue belongs to the instance rather than the class so that hosts running side by side (tests) never
/// run each other's actions.
/// </summary>
public sealed class ActionBus : Component
{
    private readonly Queue<Action> actionQueue = new();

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
    /// Main thread, once per frame: runs every queued action while holding the lock. An action that throws ends
    /// this drain; the actions behind it stay queued for the next frame.
    /// </summary>
    internal void Drain()
    {
        lock (actionQueue)
        {
            while (actionQueue.Count > 0)
            {
                var action = actionQueue.Dequeue();
                action();
            }
        }
    }
}
