using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Bindings;

/// <summary>Turns a picture (the loading spinner) one full turn every <see cref="Period"/> seconds of host time.</summary>
public sealed class SpinBinding(Host host, PictureWidget widget)
    : FrameBinding(host, () => widget.Angle = -(float)(host.Clock.Time / Period % 1 * 360))
{
    public const double Period = 1.2;
}
