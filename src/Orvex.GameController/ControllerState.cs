namespace Orvex;

/// <summary>Where the controller stands with its simulator.</summary>
public enum ControllerState
{
    Initial = 0,
    Connecting = 1,
    Connected = 2,
    Starting = 3,
    Started = 4,
    Stopping = 5,
    Disconnecting = 6,
}

/// <summary>Which motion of the reference object drives the simulator.</summary>
public enum ReferenceMotionType
{
    /// <summary>The object's orientation.</summary>
    Rotation = 0,

    /// <summary>The accelerations and turning of its physics body.</summary>
    Acceleration = 1,

    /// <summary>Both added.</summary>
    Mixed = 2,
}
