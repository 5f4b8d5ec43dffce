namespace Orvex;

/// <summary>
/// What the controller tells the game. Every call comes on the game's thread, from inside
/// <see cref="OrvController.Update"/>.
/// </summary>
public interface OrvControllerDelegate
{
    void ControllerStateChanged(ControllerState state);

    /// <summary>A simulator answered the discovery broadcast.</summary>
    void DidFoundDevice(ZavOvudad device);

    /// <summary>The command connection to <paramref name="device"/> broke.</summary>
    void DidDisconnectFrom(ZavOvudad? device);

    void YawLimitDidChange(float currentLimit);

    void TiltLimitsDidChange(float pitchFrontLimit, float pitchBackLimit, float rollLimit);
}
