namespace Orvex;

/// <summary>
/// The motor speeds of the last position feedback, as the feedback parser keeps them. The self test judges them
/// and the calibration page shows two of them as balance. The parser fills them on the UDP thread; readers on
/// the main thread get a consistent copy.
/// </summary>
public interface IMotorSpeedFeedback
{
    /// <summary>Three speeds, index 0 to 2 for motors 1 to 3; −1 is a motor the controller cannot reach; zeros until a datagram arrives.</summary>
    float[] MotorSpeeds { get; }
}
