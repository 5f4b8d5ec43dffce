using System.Numerics;

namespace Orvex;

/// <summary>
/// A turnable node of the scene: an orientation that one part sets and another reads (the demo's tracker,
/// the joints of the preview model). The 3D view draws from <see cref="Rotation"/>. Main thread only.
/// </summary>
public sealed class Pivot(string name)
{
    private Quaternion rotation = Quaternion.Identity;

    public string Name { get; } = name;

    public Quaternion Rotation
    {
        get => rotation;
        set
        {
            rotation = Quaternion.Normalize(value);
            Changed?.Invoke();
        }
    }

    /// <summary>The orientation as angles (degrees, each in [0, 360), see <see cref="Orvex.EulerAngles"/>).</summary>
    public Vector3 EulerAngles
    {
        get => Orvex.EulerAngles.FromQuaternion(rotation);
        set => Rotation = Orvex.EulerAngles.ToQuaternion(value);
    }

    /// <summary>Raised after the orientation was set; views redraw from it.</summary>
    public event Action? Changed;
}
