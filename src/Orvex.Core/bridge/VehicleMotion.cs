namespace Orvex;

/// <summary>
/// One sample of a car's motion as a game reports it, in SI units and the car's own frame: x to the right, y up,
/// z forward. Accelerations in m/s² (surge forward, sway to the right, heave up, gravity not included), rates in
/// rad/s, angles in rad (pitch nose up, roll right side down, yaw turning right), speed in m/s. <see cref="Time"/>
/// is the packet's own time stamp in seconds; only differences between two samples of one stream mean anything.
/// </summary>
public struct VehicleMotion
{
    public TelemetryGame Game;

    /// <summary>False in a menu or a pause (Forza's IsRaceOn 0): the seat then rests.</summary>
    public bool Active;

    public double Time;
    public float Speed;
    public float Surge, Sway, Heave;
    public float YawRate, PitchRate, RollRate;
    public float Yaw, Pitch, Roll;
}
