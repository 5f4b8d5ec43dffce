using System.Numerics;

namespace Orvex;

/// <summary>
/// One keyframe of a recorded ride: at <see cref="Time"/> seconds the tracker stands at yaw, pitch and roll
/// (signed degrees) and the seat vibrates with <see cref="Amplitude"/> at <see cref="Frequency"/>.
/// </summary>
public readonly record struct RideKeyframe(double Time, float Yaw, float Pitch, float Roll, float Amplitude, float Frequency)
{
    /// <summary>The orientation as the tracker takes it: x pitch, y yaw, z roll.</summary>
    public Vector3 Euler => new(Pitch, Yaw, Roll);
}

/// <summary>What a ride gives at one moment: the tracker's angles (x pitch, y yaw, z roll, signed degrees) and the vibration.</summary>
public readonly record struct RideSample(Vector3 Euler, int Amplitude, int Frequency);
