namespace Orvex;

/// <summary>
/// The time source of one <see cref="Host"/>. The host advances it once per frame; the desktop feeds it real
/// frame deltas, tests feed it virtual ones, so every delay and time-out of the system runs on this clock.
/// Main thread only.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds between two fixed steps.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;

    /// <summary>Duration of the frame being run, in seconds.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>Seconds since the host started, at the beginning of the current frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Time of the last fixed step that ran.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Frames per second the application asks for (the session sets 30).</summary>
    public int TargetFrameRate { get; set; } = 30;
}
