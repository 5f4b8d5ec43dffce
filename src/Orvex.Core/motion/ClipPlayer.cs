namespace Orvex;

/// <summary>
/// Plays named looks of a model (the preview's two- and three-axis look). It only records what was played;
/// the view animates from <see cref="LastClip"/> and <see cref="PlayedAt"/>. Main thread only.
/// </summary>
public sealed class ClipPlayer(string name)
{
    private readonly List<string> played = [];

    public string Name { get; } = name;
    public string? LastClip { get; private set; }
    public double PlayedAt { get; private set; }

    /// <summary>Every clip played so far, in order.</summary>
    public IReadOnlyList<string> Played => played;

    public event Action<string>? ClipStarted;

    public void Play(string clip, double time)
    {
        LastClip = clip;
        PlayedAt = time;
        played.Add(clip);
        ClipStarted?.Invoke(clip);
    }
}
