namespace Orvex.Simulator;

public static class SimulatorRunStates
{
    /// <summary>The run-state text of the check-in answer; the app compares it exactly, case included.</summary>
    public static string Text(this SimulatorRunState state) => state switch
    {
        SimulatorRunState.Disabled => "disabled",
        SimulatorRunState.Simulation => "simulation mode",
        SimulatorRunState.Parking => "parking",
        SimulatorRunState.Calibration => "calibration",
        SimulatorRunState.Rocking => "Rockingchair",
        SimulatorRunState.EmergencyMode => "emergency mode",
        SimulatorRunState.EmergencySwitch => "emergency switch",
        _ => "disabled",
    };

    /// <summary>The app's reading of the state, carried as a number by the simulator-state answer.</summary>
    public static DeviceState ToDeviceState(this SimulatorRunState state) => state switch
    {
        SimulatorRunState.Simulation => DeviceState.STARTED,
        SimulatorRunState.Parking => DeviceState.PARKING,
        SimulatorRunState.EmergencyMode => DeviceState.NOTRACKER,
        SimulatorRunState.EmergencySwitch => DeviceState.EMERGENCYSWITCH,
        _ => DeviceState.STOPPED,
    };

    /// <summary>States in which the motors hold or move the seat.</summary>
    public static bool Drives(this SimulatorRunState state) =>
        state is SimulatorRunState.Simulation or SimulatorRunState.Parking or SimulatorRunState.Calibration or SimulatorRunState.Rocking;
}
