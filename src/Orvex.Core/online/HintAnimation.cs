namespace Orvex;

/// <summary>A short animation that draws the eye (the swipe hint of the news grid); the view plays it when told.</summary>
public sealed class HintAnimation(string name)
{
    public string Name { get; } = name;

    /// <summary>How often it was played.</summary>
    public int Plays { get; private set; }

    public event Action? Played;

    public void Play()
    {
        Plays++;
        Played?.Invoke();
    }
}
