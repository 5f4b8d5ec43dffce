namespace Orvex;

/// <summary>
/// Handle of a running timed sequence. Stopping it by reference guarantees that no further step runs, even when
/// the wait it is in has already elapsed in the same frame. Main thread only.
/// </summary>
public sealed class Sequence
{
    private readonly IEnumerator<Wait?> steps;
    private Wait? current;
    private double waitStartTime;
    private long waitStartFrame;
    private long waitStartFixedStep;
    private bool executing;

    internal Sequence(Component owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    /// <summary>The component whose life bounds this sequence.</summary>
    public Component Owner { get; }

    /// <summary>True once the sequence has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the sequence; its next step never runs. Stopping twice is harmless.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        // A sequence may stop itself from inside its own step; the iterator is released once that step returns.
        if (!executing) steps.Dispose();
    }

    /// <summary>Runs steps until the sequence waits for something that is not yet due, or ends.</summary>
    internal void Advance(Clock clock)
    {
        while (!IsDone)
        {
            if (current != null && !IsDue(current, clock)) return;
            bool more;
            executing = true;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception e)
            {
                // A failing step ends its own sequence only; the frame and other sequences go on.
                Log.Error("Sequence of " + Owner.GetType().Name + " failed: " + e);
                IsDone = true;
                return;
            }
            finally
            {
                executing = false;
            }
            if (IsDone)
            {
                steps.Dispose(); // stopped from inside its own step
                return;
            }
            if (!more)
            {
                IsDone = true;
                return;
            }
            current = steps.Current ?? Wait.Frame;
            waitStartTime = clock.Time;
            waitStartFrame = clock.FrameCount;
            waitStartFixedStep = clock.FixedStepCount;
            if (!IsDue(current, clock)) return;
        }
    }

    private bool IsDue(Wait wait, Clock clock) => wait switch
    {
        Wait.SecondsWait s => clock.Time - waitStartTime >= s.Duration - 1e-9 && clock.FrameCount > waitStartFrame,
        Wait.FrameWait => clock.FrameCount > waitStartFrame,
        Wait.FixedStepWait => clock.FixedStepCount > waitStartFixedStep,
        Wait.UntilWait u => u.Condition(),
        Wait.TaskWait t => t.Task.IsCompleted,
        _ => true,
    };
}
