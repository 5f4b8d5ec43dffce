using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>How a widget comes in and goes out with its animator's clips.</summary>
public enum Transition
{
    /// <summary>In: slides in from the right while fading in; out: slides a little to the left while fading out.</summary>
    Slide,

    /// <summary>In and out fade only (overlays).</summary>
    Fade,
}

/// <summary>
/// Draws the "in" and "out" clips of a <see cref="ScreenAnimator"/> on a widget: shown while the animator's object
/// is active, and for <see cref="Duration"/> after an "out" while it leaves, moving and fading from the host time
/// the clip was played at. The animator decides what is active; this only draws the way there. Refreshed after
/// every frame of the host. Game thread only.
/// </summary>
public sealed class TransitionBinding : IDisposable
{
    public const double Duration = 0.25;

    /// <summary>How far a sliding widget travels, in pixels.</summary>
    public const int Distance = 160;

    private readonly ScreenAnimator animator;
    private readonly Widget widget;
    private readonly Transition kind;
    private bool disposed;

    public TransitionBinding(ScreenAnimator animator, Widget widget, Transition kind)
    {
        this.animator = animator;
        this.widget = widget;
        this.kind = kind;
        animator.Target.Host.FrameEnded += Refresh;
        animator.Played += OnPlayed;
        Refresh();
    }

    /// <summary>Share of the clip that has played, 0..1.</summary>
    public double Progress => Math.Clamp((animator.Target.Host.Clock.Time - animator.PlayedAt) / Duration, 0, 1);

    private void OnPlayed(string clip) => Refresh();

    private void Refresh()
    {
        var active = animator.Target.ActiveInHierarchy;
        var t = Progress;
        var eased = 1 - Math.Pow(1 - t, 3);
        if (animator.LastClip == ScreenAnimator.IN && active && t < 1)
            Show(true, (float)eased, (int)Math.Round((1 - eased) * Distance));
        else if (animator.LastClip == ScreenAnimator.OUT && !active && t < 1 && !animator.Target.Destroyed)
            Show(true, (float)(1 - eased), -(int)Math.Round(eased * Distance / 2));
        else
            Show(active, 1, 0);
    }

    private void Show(bool visible, float opacity, int offset)
    {
        widget.Visible = visible;
        widget.Opacity = opacity;
        if (kind == Transition.Slide) widget.Left = offset;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        animator.Target.Host.FrameEnded -= Refresh;
        animator.Played -= OnPlayed;
    }
}
