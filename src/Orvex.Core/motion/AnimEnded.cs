namespace Orvex;

/// <summary>
/// Companion of the recorded ride: the ride drives <see cref="amp"/> and <see cref="hz"/>; while the ride runs,
/// it copies them into the demo panel once per frame, and the ride's end event stops the demo. Main thread only.
/// </summary>
public sealed class AnimEnded : Component
{
    public DemoParser? parser;
    public int amp;
    public int hz;
    public bool running;

    // Hides the runtime's internal start flag, which only the host reads through the base type.
    public new void Started() => running = true;

    public void ResetData()
    {
        running = false;
        amp = 0;
        hz = 0;
    }

    /// <summary>The ride's end event.</summary>
    public void RideEnd()
    {
        running = false;
        parser?.StopSending();
    }

    protected internal override void Update()
    {
        if (!running || parser == null) return;
        parser.amp = amp;
        parser.hz = hz;
    }
}
