using System.Numerics;

namespace Orvex;

/// <summary>
/// The game bridge's session through the game-side controller: it checks in with the game's name, starts the
/// simulator, and sends the latest pose in the controller's own rhythm (one datagram per fixed step) through its
/// rotation mode with gains of one. Made, used and disposed on the bridge's thread, which has its own execution
/// context and therefore its own controller.
/// </summary>
public sealed class ControllerSeat : IGameSeat
{
    private readonly OrvController controller;
    private readonly PoseSource source = new();
    private bool leaving;

    public ControllerSeat(OrvControllerOptions? options = null)
    {
        options ??= new OrvControllerOptions();
        controller = new OrvController(options);
        controller.SetReferenceMotionType(ReferenceMotionType.Rotation);
        controller.SetRotationMultiplier(1, 1, 1);
        controller.SetMotionReference(source);
    }

    public OrvController Controller => controller;

    public GameSeatState State => controller.State switch
    {
        ControllerState.Initial => GameSeatState.Idle,
        ControllerState.Started => leaving ? GameSeatState.Leaving : GameSeatState.Streaming,
        ControllerState.Stopping or ControllerState.Disconnecting => GameSeatState.Leaving,
        _ => leaving ? GameSeatState.Leaving : GameSeatState.Connecting,
    };

    public SeatLimits? Limits
    {
        get
        {
            if (controller.TiltLimits is not { } t) return null;
            return new SeatLimits(t.pitchForward, t.pitchBackward, t.roll, controller.YawLimit ?? 0);
        }
    }

    public void Open(ZavOvudad device, string gameName)
    {
        leaving = false;
        controller.SetGameName(gameName);
        var target = new ZavOvudad(device.IPAddress, device.TCPPort, device.UDPPort, device.Id, device.Name, DeviceStatus.Available);
        controller.ConnectToDevice(target,
            () => controller.StartDevice(null, e => Fail("start", e)),
            e => Fail("check-in", e));
    }

    public void Pose(SeatPose pose) => source.Set(pose);

    public void Update(double seconds) => controller.Update(seconds);

    public void Close()
    {
        leaving = true;
        switch (controller.State)
        {
            case ControllerState.Started:
                controller.StopDevice(Leave, _ => Leave());
                break;
            case ControllerState.Initial or ControllerState.Disconnecting or ControllerState.Stopping:
                break;
            default:
                Leave();
                break;
        }
    }

    private void Leave()
    {
        if (controller.State is not (ControllerState.Initial or ControllerState.Disconnecting)) controller.DisconnectFromDevice(null, null);
    }

    private void Fail(string step, string error)
    {
        Log.Error("Game bridge: " + step + " failed: " + LogText.Of(error));
        if (controller.State != ControllerState.Initial) Leave();
    }

    public void Dispose() => controller.Dispose();

    /// <summary>An object of the game world turned to the seat's pose; the controller reads it once per fixed step.</summary>
    private sealed class PoseSource : IMotionSource
    {
        private Quaternion rotation = Quaternion.Identity;

        public void Set(SeatPose pose) => rotation = EulerAngles.ToQuaternion(new Vector3(pose.Pitch, pose.Yaw, pose.Roll));

        public Vector3 Position => Vector3.Zero;
        public Quaternion Rotation => rotation;
        public bool HasPhysicsBody => false;
        public Vector3 Velocity => Vector3.Zero;
    }
}
