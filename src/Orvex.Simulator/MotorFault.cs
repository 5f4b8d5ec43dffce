namespace Orvex.Simulator;

/// <summary>What is wrong with one drive motor, as its speed in the feedback shows it.</summary>
public enum MotorFault
{
    /// <summary>Reports the speed it turns at.</summary>
    None,

    /// <summary>The controller cannot reach it: the feedback reports −1 whatever it does.</summary>
    Unreachable,

    /// <summary>Blocked: driven or not, it reports 0.</summary>
    Stalled,

    /// <summary>Wired the wrong way round: it turns, and reports, against the drive.</summary>
    Reversed,
}
