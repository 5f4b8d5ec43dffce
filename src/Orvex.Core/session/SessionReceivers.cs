using System.Net;

namespace Orvex;

// The panels that show what the simulator sends. The session holds each as an optional reference and calls it
// from its dispatch; a missing receiver means the message is consumed without effect.

/// <summary>The LED strip panel: applies a received LED state.</summary>
public interface ILedStateReceiver
{
    void Changed(byte[] data);
}

/// <summary>The control-mode panel, told which mode is active.</summary>
public interface IControlModePanel
{
    void SetCurrentMode(byte id);
}

/// <summary>The temperature display.</summary>
public interface ITemperatureReceiver
{
    void HandleTempCommand(byte[] data);

    /// <summary>Forgets what the last connection reported.</summary>
    void ResetTemps();
}

public interface IParkingReceiver
{
    void GotSetting(float yaw, float pitch, float roll, float time, bool autobrake);
}

public interface IDriftReceiver
{
    void GotSetting(bool enabled, byte historysize, byte accusize, byte strictness);
}

public interface ITractionReceiver
{
    void GotSetting(byte min, byte percent, byte offsetIncrease, byte offsetDecrease);
}

public interface IIntervalReceiver
{
    void GotSetting(byte telemetry, byte udp);
}

public interface IRockingReceiver
{
    void GotSetting(byte amp, byte time);
}

public interface ILagCompensationReceiver
{
    void GotSetting(bool enabled, int time, float distance);
}

public interface IArcadeButtonsReceiver
{
    void GotRequest(bool allowDisable, byte red, byte green, int weightTreshold, float weightScaler);
}

/// <summary>The sensor-error screen.</summary>
public interface ISensorScreen
{
    void GotSensorStats(string text);
    void Show();
}

/// <summary>The emergency screen.</summary>
public interface IEmergencyScreen
{
    void GotSensorStats(DeviceState state);
    void Show();
}

public interface ISmartplugReceiver
{
    void SmartplugData(SmartplugType type, string text);
}

public interface ITelemetryReceiver
{
    void GotTelemetryList(bool autosave, string text);
}

/// <summary>The preview model of the simulator.</summary>
public interface IPreviewModel
{
    void SetDeviceType(DeviceType type);
    void setDOF(DOFs dofs);
}

/// <summary>The position circles of the preview, scaled to the largest tilt limit.</summary>
public interface IPositionCircles
{
    float tiltMaxLimit { get; set; }
}

/// <summary>
/// The position-feedback parser. It receives datagrams on the UDP thread and keeps the latest values under its
/// own lock; the session reads the calibration state through it.
/// </summary>
public interface IPositionFeedback : OrvUDPClientDelegate
{
    /// <summary>Per-axis calibration state bytes of the last feedback (0 = not calibrated); empty when unknown.</summary>
    IReadOnlyList<byte> CalibrationState { get; }
}

/// <summary>Observer of the session.</summary>
public interface ConfigDelegate
{
    void ControllerStateChanged(ConfigState state);
    void DidDisconnectFrom(ZavOvudad? device);
}
