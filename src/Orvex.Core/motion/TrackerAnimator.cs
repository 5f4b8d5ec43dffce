namespace Orvex;

/// <summary>
/// The keyframe player of the demo: plays a named <see cref="RideClip"/> on a <see cref="Pivot"/> once per frame,
/// hands the clip's vibration to <see cref="vibration"/>, and raises <see cref="ClipEnded"/> when the clip has
/// run its length (the ride's end event). Switching the component off (<see cref="Component.Enabled"/>) freezes
/// it and leaves the pivot to others. Main thread only.
/// </summary>
public sealed class TrackerAnimator : Component
{
    private readonly Dictionary<string, RideClip> clips = new(StringComparer.Ordinal);
    private RideClip? current;
    private string? currentName;

    /// <summary>What the clips turn; set by the scene.</summary>
    public Pivot? tracker;

    /// <summary>Receives the clip's amplitude and frequency.</summary>
    public AnimEnded? vibration;

    /// <summary>Name under which the clip playing was added, or null.</summary>
    public string? Playing => current == null ? null : currentName;

    /// <summary>Seconds into the clip playing.</summary>
    public double Time { get; private set; }

    /// <summary>Raised with the name the clip was added under, after its last keyframe was applied.</summary>
    public event Action<string>? ClipEnded;


    /// <summary>Makes <paramref name="clip"/> playable under <paramref name="name"/> (replacing one of that name).</summary>
    public void AddClip(string name, RideClip clip) => clips[name] = clip;

    /// <summary>Starts <paramref name="name"/> from its beginning; its first pose applies at once. An unknown name is logged.</summary>
    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Log.Error("No animation clip \"" + name + "\"");
            return;
        }
        current = clip;
        currentName = name;
        Time = 0;
        Apply(clip, 0);
    }

    /// <summary>Stops the clip playing where it stands; no end event.</summary>
    public void StopPlayback() => current = null;

    protected internal override void Update() => Advance(Clock.DeltaTime);

    /// <summary>Moves the clip playing on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        var clip = current;
        if (clip == null) return;
        Time += seconds;
        Apply(clip, Time);
        if (Time < clip.Duration) return;
        // Cleared before the event: its handler may start another clip.
        var name = currentName!;
        current = null;
        ClipEnded?.Invoke(name);
    }

    private void Apply(RideClip clip, double t)
    {
        var s = clip.Sample(t);
        if (tracker != null) tracker.EulerAngles = s.Euler;
        if (vibration != null)
        {
            vibration.amp = s.Amplitude;
            vibration.hz = s.Frequency;
        }
    }
}
