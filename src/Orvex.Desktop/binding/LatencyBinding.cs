using Microsoft.Xna.Framework;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// The latency indicator: its picture flashes for <see cref="Seconds"/> after the status bar played its
/// "Latency" clip and rests dimmed otherwise. Refreshed after every frame of the host. Game thread only.
/// </summary>
public sealed class LatencyBinding(StatusBar bar, PictureWidget widget)
    : FrameBinding(bar.Host, () => widget.Tint = TintAt(bar.Host.Clock.Time - bar.LatencyPlayedAt))
{
    public const double Seconds = 1.5;
    public static readonly Color Flash = new(240, 90, 60);
    public static readonly Color Rest = new(255, 255, 255, 60);

    /// <summary>The tint at <paramref name="since"/> seconds after the clip started: three pulses, then rest.</summary>
    public static Color TintAt(double since)
    {
        if (since < 0 || since >= Seconds || double.IsNaN(since)) return Rest;
        var pulse = (float)(0.5 + 0.5 * Math.Cos(since / Seconds * 3 * 2 * Math.PI));
        return Color.Lerp(Rest, Flash, pulse);
    }
}
