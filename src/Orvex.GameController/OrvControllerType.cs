using System.Numerics;

namespace Orvex;

/// <summary>The public face of the game-side controller; <see cref="OrvController"/> implements it.</summary>
public interface OrvControllerType
{
    ControllerState State { get; }
    ZavOvudad? Device { get; }
    OrvControllerDelegate? ControllerDelegate { get; set; }
    bool ShouldRememberDevice { get; }
    ReferenceMotionType ReferenceMotion { get; }

    /// <summary>Gains on the object's angles: x pitch, y yaw, z roll.</summary>
    Vector3 RotationMultiplier { get; }

    /// <summary>Gains on the object's accelerations: x pitch, y roll.</summary>
    Vector2 AccelerationMultiplier { get; }

    float LateralForceMultiplier { get; }

    /// <summary>The object's angles, degrees, each in [0, 360).</summary>
    Vector3 ReferenceRotation { get; }

    /// <summary>Averaged velocity in the object's frame: x sideways, y forward.</summary>
    Vector2 ReferenceVelocity { get; }

    /// <summary>Averaged acceleration in the object's frame: x sideways, y forward.</summary>
    Vector2 ReferenceAcceleration { get; }

    /// <summary>Turn rate of the velocity's direction, degrees per second, signed.</summary>
    float ReferenceTurnAngle { get; }

    /// <summary>Averaged speed times turn rate, scaled by 0.01.</summary>
    float ReferenceLateralForce { get; }

    /// <summary>The tilt limits the simulator reported, or null.</summary>
    TiltLimits? TiltLimits { get; }

    /// <summary>The yaw limit the simulator reported, or null.</summary>
    float? YawLimit { get; }

    int MotionSampleSize { get; }

    void SetMotionReference(IMotionSource? referenceObject);
    void SetGameName(string gameName);
    void SetRememberDevice(bool shouldRemember);
    void DiscoverDevices(int onPort);
    void SetYawLimit(int yawLimit);
    void SetTiltLimits(int pitchForwardLimit, int pitchBackwardLimit, int rollLimit);
    void ConnectToDevice(ZavOvudad zavOvudad, Action? onSuccess, Action<string>? onError);
    void StartDevice(Action? onSuccess, Action<string>? onError);
    void StopDevice(Action? onSuccess, Action<string>? onError);
    void DisconnectFromDevice(Action? onSuccess, Action<string>? onError);
    void SetReferenceMotionType(ReferenceMotionType motionType);
    void SetMotionSampleSize(int size);
    void SetRotationMultiplier(float yaw, float pitch, float roll);
    void SetAccelerationMultiplier(float pitch, float roll);
    void SetLateralForceMultiplier(float roll);

    /// <summary>Runs the controller for one frame of the game: call it once per frame from the game's loop.</summary>
    void Update(double deltaSeconds);
}
