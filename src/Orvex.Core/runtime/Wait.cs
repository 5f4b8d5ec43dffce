namespace Orvex;

/// <summary>One step of a timed sequence: what the sequence waits for before it goes on.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Waits the given number of seconds of host time.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Waits until the next frame.</summary>
    public static Wait Frame { get; } = new FrameWait();

    /// <summary>Waits until one more fixed step has run.</summary>
    public static Wait FixedStep { get; } = new FixedStepWait();

    /// <summary>Waits until the condition holds; checked once per frame on the main thread.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Waits until the task has completed (in any way); the sequence reads its outcome itself.</summary>
    public static Wait ForTask(Task task) => new TaskWait(task);

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class FrameWait : Wait;

    internal sealed class FixedStepWait : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class TaskWait(Task task) : Wait
    {
        public Task Task { get; } = task;
    }
}
