namespace Orvex;

/// <summary>An animated picture as a model: which clip plays, and whether the picture stands at its rest position.</summary>
public sealed class ShellAnimation(string name) : Control(name)
{
    private string? clip;
    private bool atRest = true;

    /// <summary>The clip that plays, or null.</summary>
    public string? Clip => clip;

    public bool AtRest => atRest;

    public void Play(string clipName)
    {
        clip = clipName;
        atRest = false;
        RaiseChanged();
    }

    public void Stop()
    {
        if (clip == null) return;
        clip = null;
        RaiseChanged();
    }

    /// <summary>Puts the picture back where it stood at creation.</summary>
    public void ResetToRest()
    {
        if (atRest) return;
        atRest = true;
        RaiseChanged();
    }
}
