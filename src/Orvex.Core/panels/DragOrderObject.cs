namespace Orvex;

/// <summary>
/// The drag behaviour of one colour row. A drag that begins on the row's grip picks the row up; while it is held,
/// every row the pointer enters gives up its place to it; a drag that begins elsewhere scrolls the list instead.
/// Every drag that began on a row sends the strip's state when it ends. The view decides what "on the grip"
/// means for its row layout and reports pointer events here. Main thread only.
/// </summary>
public sealed class DragOrderObject(LEDColorButton row)
{
    public LEDColorButton Row { get; } = row;
    public DragOrderContainer? container;
    public bool dragging;

    /// <summary>Vertical scale of the row: 1.5 while the finger is down on it, 1 otherwise.</summary>
    public float ScaleY { get; private set; } = 1;

    /// <summary>Whether the drag's movement should scroll the list rather than move the row.</summary>
    public bool PassesDragToScroll => !dragging;

    public void OnBeginDrag(bool onGrip)
    {
        ScaleY = 1.5f;
        if (!onGrip || container == null) return;
        container.objectBeingDragged = Row;
        dragging = true;
    }

    /// <summary>The pointer entered this row: a row being dragged takes this row's place.</summary>
    public void OnPointerEnter()
    {
        var dragged = container?.objectBeingDragged;
        if (dragged == null || dragged == Row) return;
        container!.LedScript.PlaceRow(dragged, Row);
    }

    public void OnEndDrag()
    {
        if (container?.objectBeingDragged == Row) container.objectBeingDragged = null;
        ScaleY = 1;
        dragging = false;
        Row.ledScript?.Send();
    }
}
