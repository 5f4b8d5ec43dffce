namespace Orvex;

/// <summary>One control mode with its PID gains, in the order the messages carry them.</summary>
public sealed class ControlMode(byte id, string name, float yawP, float yawI, float yawD, float pitchP, float pitchI,
    float pitchD, float rollP, float rollI, float rollD, int dOffset)
{
    public byte id = id;
    public string name = name;
    public float yawP = yawP, yawI = yawI, yawD = yawD;
    public float pitchP = pitchP, pitchI = pitchI, pitchD = pitchD;
    public float rollP = rollP, rollI = rollI, rollD = rollD;
    public int dOffset = dOffset;
}

/// <summary>One entry of the mode list; ordered by name with the culture's comparison, a missing item first.</summary>
public sealed class ControlModeListItem(byte id, string name) : IComparable<ControlModeListItem>
{
    public byte id = id;
    public string name = name;

    public int CompareTo(ControlModeListItem? other) =>
        other is null ? 1 : string.Compare(name, other.name, StringComparison.CurrentCulture);

    public override string ToString() => id + " " + name;
}

/// <summary>How the session feeds the control-mode panel.</summary>
public interface ControllerModesDelegate
{
    void SetCurrentModes(List<ControlModeListItem> modes);
    void ControlModeDetails(ControlMode mode);
    void SetCurrentMode(byte id);
}
