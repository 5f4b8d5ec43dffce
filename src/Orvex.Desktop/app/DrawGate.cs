namespace Orvex.Desktop;

/// <summary>
/// Decides each frame whether the window is drawn again or keeps its last picture. A frame is drawn when what the
/// widgets show changed (<see cref="Ui.DrawnState"/>), while something animates, for a moment after any input (Myra
/// reads the pointer and keys while it draws, and hover looks and tooltips follow a little later), when the window
/// was resized or shows a new view, and at least once every <see cref="RefreshSeconds"/> as a safety net for a change
/// nothing reported (a window uncovered, a driver that lost the picture). Times are the host's clock; game thread only.
/// </summary>
public sealed class DrawGate
{
    /// <summary>How long frames go on being drawn after the last input: longer than Myra's tooltip delay.</summary>
    public const double AfterInputSeconds = 1.0;

    /// <summary>The longest a still window goes without being drawn.</summary>
    public const double RefreshSeconds = 1.0;

    private double drawUntil = double.NegativeInfinity;
    private double lastDrawn = double.NegativeInfinity;
    private int lastState;
    private bool stale = true;

    /// <summary>Frames drawn and frames that kept the picture before, since the start.</summary>
    public long Drawn { get; private set; }

    public long Kept { get; private set; }

    /// <summary>The next frame is drawn whatever it shows: a resize, a new view, a screenshot.</summary>
    public void Invalidate() => stale = true;

    /// <param name="now">Seconds on the host's clock.</param>
    /// <param name="input">The user moved, pressed, typed or scrolled since the last frame.</param>
    /// <param name="state">What the widgets show now, folded to one number.</param>
    /// <param name="animating">Something on screen moves on its own this frame (a blinking cursor, a spinner).</param>
    /// <returns>True: draw this frame.</returns>
    public bool Decide(double now, bool input, int state, bool animating)
    {
        if (input) drawUntil = now + AfterInputSeconds;
        var draw = stale || animating || state != lastState || now < drawUntil || now - lastDrawn >= RefreshSeconds;
        if (draw)
        {
            stale = false;
            lastState = state;
            lastDrawn = now;
            Drawn++;
        }
        else Kept++;
        return draw;
    }
}
