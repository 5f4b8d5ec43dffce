namespace Orvex;

/// <summary>The parent of the reorderable colour rows: knows which row is being dragged. Main thread only.</summary>
public sealed class DragOrderContainer(LEDScript ledScript)
{
    public LEDScript LedScript { get; } = ledScript;

    /// <summary>The row being dragged by its grip; none at creation.</summary>
    public LEDColorButton? objectBeingDragged;
}
