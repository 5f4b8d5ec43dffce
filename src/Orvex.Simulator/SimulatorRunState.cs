namespace Orvex.Simulator;

/// <summary>What the seat is doing; the heartbeat carries it as text (<see cref="SimulatorRunStates.Text"/>).</summary>
public enum SimulatorRunState
{
    Disabled,
    Simulation,
    Parking,
    Calibration,
    Rocking,
    EmergencyMode,
    EmergencySwitch,
}
