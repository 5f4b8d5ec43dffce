namespace Orvex;

/// <summary>The feature panels of one scene, as <see cref="PanelsScene.AddTo"/> made them.</summary>
public sealed class Panels
{
    public required ControlSettingsManager ControlModes { get; init; }
    public required LEDScript Led { get; init; }
    public required LEDNumWindow LedCount { get; init; }
    public required TractionControl Traction { get; init; }
    public required ParkWindow Parking { get; init; }
    public required DriftWindow Drift { get; init; }
    public required IntervalControl Intervals { get; init; }
    public required RockingWindow Rocking { get; init; }
    public required LagCompensation LagCompensation { get; init; }
    public required LimitsScreen Limits { get; init; }
    public required SelfTest SelfTest { get; init; }
    public required TempManager Temperatures { get; init; }
    public required SensorErrorScreen Sensors { get; init; }
    public required EmergencyScreen Emergency { get; init; }
    public required CalibPage Calibration { get; init; }
    public required ArcadeButtons ArcadeButtons { get; init; }
    public required StartStopHold StartStopHold { get; init; }
    public required StartStopHold CalibrateHold { get; init; }

    /// <summary>Every panel that has a page, in page order.</summary>
    public IReadOnlyList<Component> WithPages =>
        [ControlModes, Led, Traction, Parking, Drift, Intervals, Rocking, LagCompensation, Limits, SelfTest, Temperatures, Sensors, Emergency, Calibration, ArcadeButtons];

    /// <summary>The panel of type <typeparamref name="T"/> (the LED-count window and the two hold behaviours included).</summary>
    public T Get<T>() where T : Component =>
        WithPages.Concat([LedCount, StartStopHold]).OfType<T>().FirstOrDefault()
        ?? throw new ArgumentException("There is no panel " + typeof(T).Name);
}
