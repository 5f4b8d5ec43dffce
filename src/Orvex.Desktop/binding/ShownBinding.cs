using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// Shows any widget while a control model is visible, for a model drawn as something other than its own widget
/// (a busy indicator drawn as text, a notice panel around the model's label).
/// </summary>
public sealed class ShownBinding : Binding<Control, Widget>
{
    public ShownBinding(Control model, Widget widget) : base(model, widget) => Start();

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show() { }
}
