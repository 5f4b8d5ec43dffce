namespace Orvex;

/// <summary>Tilt limits in degrees; the game-side controller keeps its limits in one.</summary>
public sealed class TiltLimits(float pitchForward, float pitchBackward, float roll)
{
    public float yaw;
    public float pitchForward = pitchForward;
    public float pitchBackward = pitchBackward;
    public float roll = roll;
}
