using System.Numerics;

namespace Orvex;

/// <summary>
/// The object of the game world whose motion drives the simulator: a car, a plane, a camera. The controller
/// reads it once per fixed step on the game's thread. Axes: x to the right, y up, z forward; rotation as a
/// quaternion in the same frame.
/// </summary>
public interface IMotionSource
{
    Vector3 Position { get; }

    Quaternion Rotation { get; }

    /// <summary>Whether the object has a physics body; without one only its orientation can drive the simulator.</summary>
    bool HasPhysicsBody { get; }

    /// <summary>The physics body's velocity in world space, units per second.</summary>
    Vector3 Velocity { get; }
}
