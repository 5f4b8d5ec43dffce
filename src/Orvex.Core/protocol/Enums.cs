namespace Orvex;

/// <summary>Simulator model.</summary>
public enum DeviceType
{
    ORV1 = 0,
    ORV2 = 1,
    EMU = 2,
}

/// <summary>Availability of a simulator when its record was made.</summary>
public enum DeviceStatus
{
    Available = 0,
    Reserved = 1,
    Unknown = 2,
}

/// <summary>Degrees of freedom; <see cref="BOTH"/> only means "either" for panels.</summary>
public enum DOFs
{
    DOF_2 = 0,
    DOF_3 = 1,
    UNKNOWN = 2,
    BOTH = 3,
}

/// <summary>State of the session with a simulator.</summary>
public enum ConfigState
{
    Initial = 0,
    Connecting = 1,
    Connected = 2,
    Starting = 3,
    Started = 4,
    Stopping = 5,
    Disconnecting = 6,
    Calibrating = 7,
    Rocking = 8,
}

/// <summary>Run state the simulator reports in its heartbeat.</summary>
public enum DeviceState
{
    STOPPED = 0,
    STARTED = 1,
    NOTRACKER = 2,
    PARKING = 3,
    EMERGENCYSWITCH = 4,
}

/// <summary>Kind of smart plug that powers the simulator.</summary>
public enum SmartplugType
{
    OFF = 0,
    BUILTIN = 1,
    WIFI = 2,
}

/// <summary>Mode byte of the arcade-button message.</summary>
public enum ButtonFeatureMode : byte
{
    REQUEST = 0,
    SET = 1,
    DISABLE = 2,
}

/// <summary>Sub-commands of the telemetry message.</summary>
public enum TelemetryCommandEnum : byte
{
    Delete = 2,
    Clear = 3,
    Upload = 4,
    ManualSave = 5,
    View = 6,
}

public static class EnumExtensions
{
    /// <summary>
    /// Whether the first check-in answer has come: from then on the session knows the simulator's model, and
    /// feedback and link figures belong to it.
    /// </summary>
    public static bool IsCheckedIn(this ConfigState state) => state is not (ConfigState.Initial or ConfigState.Connecting);

    /// <summary>Degrees-of-freedom text of the simulator-state answer; case does not matter, anything unknown is three axes.</summary>
    public static DOFs ParseDOFString(string s) => (s ?? "").ToUpperInvariant() switch
    {
        "2D" => DOFs.DOF_2,
        "3D" => DOFs.DOF_3,
        "UNKNOWN" => DOFs.UNKNOWN,
        _ => DOFs.DOF_3,
    };
}
