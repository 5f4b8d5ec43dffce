using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// Shows a widget while a condition on the scene holds (state that raises no event, such as a layout still to be
/// chosen); brought up to date at once and after every frame of the host. Game thread only.
/// </summary>
public sealed class ConditionBinding(Host host, Func<bool> condition, Widget widget)
    : FrameBinding(host, () => widget.Visible = condition());
