namespace Orvex;

/// <summary>Motor speeds as the feedback parser would report them.</summary>
public sealed class FakeMotorSpeeds : IMotorSpeedFeedback
{
    public float[] MotorSpeeds { get; set; } = new float[3];
}
