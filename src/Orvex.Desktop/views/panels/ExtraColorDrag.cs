using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// Turns Myra's pointer events on the <c>ORV1</c> extra-colour rows into the rows' drag events. A press on a row
/// becomes a drag once the pointer has moved a few pixels (a click is no drag); it began on the grip when the press
/// lay within the row's first <see cref="GripWidth"/> pixels. While a row is dragged by its grip, entering another
/// row hands that row <see cref="DragOrderObject.OnPointerEnter"/>, and the release ends the drag wherever the
/// pointer is. The held row is drawn at the scale its drag object asks for. Game thread only.
/// </summary>
public sealed class ExtraColorDrag : IDisposable
{
    public const int GripWidth = 44;
    public const int Threshold = 4;

    private readonly Func<IReadOnlyList<(LEDColorButton Row, Widget Widget)>> rows;
    private MyraDesktop? desktop;
    private LEDColorButton? pressed;
    private Widget? pressedWidget;
    private Point pressPoint;
    private bool onGrip;
    private bool started;
    private LEDColorButton? entered;

    /// <param name="rows">The rows on screen with their widgets, in list order.</param>
    public ExtraColorDrag(Func<IReadOnlyList<(LEDColorButton Row, Widget Widget)>> rows) => this.rows = rows;

    /// <summary>Whether a press at <paramref name="local"/> (row coordinates) lies on the grip.</summary>
    public static bool IsOnGrip(Point local) => local.X >= 0 && local.X < GripWidth;

    /// <summary>Listens for presses on <paramref name="widget"/>, the row of <paramref name="row"/>.</summary>
    public void Attach(LEDColorButton row, Widget widget)
    {
        widget.TransformOrigin = new Vector2(0.5f, 0.5f);
        widget.TouchDown += (_, _) => Press(row, widget);
    }

    private void Press(LEDColorButton row, Widget widget)
    {
        if (pressed != null || widget.Desktop is not { TouchPosition: { } at } d) return;
        desktop = d;
        pressed = row;
        pressedWidget = widget;
        pressPoint = at;
        onGrip = IsOnGrip(widget.ToLocal(at));
        started = false;
        entered = null;
        d.TouchMoved += OnMoved;
        d.TouchUp += OnReleased;
    }

    private void OnMoved(object? sender, EventArgs e)
    {
        if (pressed == null || desktop?.TouchPosition is not { } at) return;
        if (!started)
        {
            if (Math.Abs(at.X - pressPoint.X) < Threshold && Math.Abs(at.Y - pressPoint.Y) < Threshold) return;
            started = true;
            pressed.dragger.OnBeginDrag(onGrip);
            ShowScale();
        }
        if (!pressed.dragger.dragging) return;
        // The held row is drawn enlarged over its neighbours, so only the other rows are hit-tested.
        LEDColorButton? over = null;
        foreach (var (row, widget) in rows())
            if (row != pressed && widget.ContainsGlobalPoint(at))
            {
                over = row;
                break;
            }
        if (over == entered) return;
        // Over the held row itself (or no row) nothing is entered: coming back onto a row enters it again.
        entered = over;
        if (over == null) return;
        var order = rows().Select(r => r.Row).ToArray();
        over.dragger.OnPointerEnter();
        // The entered row gave up its place and is no longer under the pointer: reaching it again is a new entry.
        if (!order.SequenceEqual(rows().Select(r => r.Row))) entered = null;
    }

    private void OnReleased(object? sender, EventArgs e)
    {
        var row = pressed;
        var widget = pressedWidget;
        var wasStarted = started;
        Stop();
        if (row == null || widget == null || !wasStarted) return;
        row.dragger.OnEndDrag();
        widget.Scale = new Vector2(1, row.dragger.ScaleY);
    }

    private void ShowScale()
    {
        if (pressed != null && pressedWidget != null) pressedWidget.Scale = new Vector2(1, pressed.dragger.ScaleY);
    }

    private void Stop()
    {
        if (desktop != null)
        {
            desktop.TouchMoved -= OnMoved;
            desktop.TouchUp -= OnReleased;
        }
        desktop = null;
        pressed = null;
        pressedWidget = null;
        started = false;
        entered = null;
    }

    public void Dispose()
    {
        var row = pressed;
        var wasStarted = started;
        Stop();
        // A view closed mid-drag must not leave the row held.
        if (row != null && wasStarted && row.dragger.dragging) row.dragger.OnEndDrag();
    }
}
