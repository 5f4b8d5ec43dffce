using System.Numerics;

namespace Orvex;

/// <summary>
/// A flat element of a view placed by code: a dot, a cross, a circle. <see cref="Position"/> is relative to the
/// centre of its parent in screen units with y pointing up; <see cref="Rotation"/> is degrees about the view
/// axis, counter-clockwise. Main thread only.
/// </summary>
public sealed class ScreenElement(string name, float height = 0) : Control(name)
{
    private Vector2 position;
    private float rotation;
    private float height = height;

    public Vector2 Position
    {
        get => position;
        set => SetField(ref position, value);
    }

    public float Rotation
    {
        get => rotation;
        set => SetField(ref rotation, value);
    }

    /// <summary>Height of the element in screen units, as the layout gave it.</summary>
    public float Height
    {
        get => height;
        set => SetField(ref height, value);
    }
}
