using System.Numerics;

namespace Orvex;

/// <summary>
/// One roadmap row: a heading ("feature - when"), the description, and a button over the row that expands or
/// shrinks it. <see cref="Size"/> is the row's size as the view lays it out.
/// </summary>
public sealed class RoadmapRow : Component
{
    public readonly TextLabel title = new("roadmapTitle");
    public readonly TextLabel text = new("roadmapText");
    public readonly Button button = new("roadmapToggle");

    public Roadmap roadmap = null!;

    /// <summary>The size animation running on this row, if any.</summary>
    internal Sequence? animation;

    private Vector2 size;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            SizeChanged?.Invoke();
        }
    }

    public event Action? SizeChanged;

    protected internal override void Awake() => button.Click += () => roadmap.Clicked(this);
}
