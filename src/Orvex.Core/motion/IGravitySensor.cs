using System.Numerics;

namespace Orvex;

/// <summary>
/// The device's gravity sensor, for steering the demo by tilting the phone. The desktop has none.
/// Main thread only.
/// </summary>
public interface IGravitySensor
{
    /// <summary>Whether the device has the sensor at all; the tilt control is shown only then.</summary>
    bool IsAvailable { get; }

    /// <summary>Switches the sensor on (idempotent).</summary>
    void Enable();

    /// <summary>Gravity in the device's frame, each component -1..1.</summary>
    Vector3 Gravity { get; }
}

/// <summary>The desktop's sensor: there is none.</summary>
public sealed class NoGravitySensor : IGravitySensor
{
    public bool IsAvailable => false;

    public void Enable() { }

    public Vector3 Gravity => Vector3.Zero;
}
