namespace Orvex;

/// <summary>
/// The "in"/"out" animation of a screen or panel: "in" shows its object, "out" hides it. Views read
/// <see cref="LastClip"/> and <see cref="PlayedAt"/> to draw the transition. Main thread only.
/// </summary>
public sealed class ScreenAnimator(SceneObject target)
{
    public const string IN = "in";
    public const string OUT = "out";

    public SceneObject Target { get; } = target;
    public string? LastClip { get; private set; }
    public double PlayedAt { get; private set; }

    /// <summary>Raised after a clip started.</summary>
    public event Action<string>? Played;

    public void Play(string clip)
    {
        LastClip = clip;
        PlayedAt = Target.Host.Clock.Time;
        if (clip == IN) Target.SetActive(true);
        else if (clip == OUT) Target.SetActive(false);
        Played?.Invoke(clip);
    }
}
