namespace Orvex;

/// <summary>What the bridge shows: one copy taken under the bridge's lock, so the page reads a consistent set.</summary>
public readonly record struct BridgeStatus
{
    public bool Listening { get; init; }

    /// <summary>The port could not be opened (taken, or not allowed); the bridge tries again after a while.</summary>
    public bool PortFailed { get; init; }

    public int Port { get; init; }
    public TelemetryGame Game { get; init; }

    /// <summary>Motion samples per second over the last second.</summary>
    public int PacketRate { get; init; }

    public long Decoded { get; init; }
    public long Dropped { get; init; }
    public VehicleMotion Motion { get; init; }
    public SeatPose Output { get; init; }
    public SeatLimits Limits { get; init; }
    public GameSeatState Seat { get; init; }

    /// <summary>No motion for the lost-stream time, a pause or a menu: the seat is at rest or easing to it.</summary>
    public bool Resting { get; init; }
}
