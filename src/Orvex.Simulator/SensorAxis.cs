namespace Orvex.Simulator;

/// <summary>Position sensors, in the order the sensor-status answer lists them.</summary>
public enum SensorAxis
{
    Pitch = 0,
    Roll = 1,
    Yaw = 2,
}
