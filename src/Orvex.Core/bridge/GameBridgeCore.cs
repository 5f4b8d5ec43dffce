namespace Orvex;

/// <summary>
/// The bridge's work without its socket and thread: datagrams in, cueing, the game session and its poses out.
/// Time comes in as seconds on any steady clock, so tests drive it on virtual time; the worker drives it from the
/// system's. One thread only (the worker's).
/// </summary>
public sealed class GameBridgeCore(Func<IGameSeat> seatFactory, DropLog? drops = null) : IDisposable
{
    /// <summary>No motion sample for this long is a lost stream: the seat eases to rest.</summary>
    public const double LostAfter = 0.5;

    private readonly TelemetryDecoder decoder = new(drops);
    private readonly MotionCueing cueing = new();
    private IGameSeat? seat;
    private SeatPose given;
    private bool closing;
    private double closingSince;

    /// <summary>A check-in that came to nothing is tried again this much later, not on every tick.</summary>
    public const double RetryAfter = 5;

    private double retryAt = double.NegativeInfinity;
    private double lastTick = double.NaN, lastMotionAt = double.NegativeInfinity, lastSampleAt = double.NegativeInfinity;
    private double rateWindowStart;
    private int rateCount;

    public bool Enabled { get; set; }

    /// <summary>The simulator the app is connected to; null when it is not.</summary>
    public ZavOvudad? Device { get; set; }

    /// <summary>The user stopped the seat: no new session until this is cleared.</summary>
    public bool Held { get; set; }

    /// <summary>The limits the app knows, used until the simulator tells the game its own.</summary>
    public SeatLimits SessionLimits { get; set; } = SeatLimits.Cautious;

    public CueSettings Settings
    {
        get => cueing.Settings;
        set => cueing.Settings = value;
    }

    public TelemetryGame Game { get; private set; }
    public int PacketRate { get; private set; }
    public VehicleMotion Motion { get; private set; }
    public SeatPose Output => cueing.Output;
    public SeatLimits Limits => cueing.Limits;
    public bool Resting => cueing.Resting;
    public long Decoded => decoder.Decoded;
    public long Dropped => decoder.Dropped;
    public GameSeatState Seat => seat?.State ?? GameSeatState.Idle;

    /// <summary>One datagram, arrived at <paramref name="now"/>.</summary>
    public void Datagram(ReadOnlySpan<byte> datagram, double now)
    {
        if (decoder.Decode(datagram, out var m) != DecodeOutcome.Motion) return;
        Motion = m;
        Game = m.Game;
        if (m.Active) lastMotionAt = now;
        lastSampleAt = now;
        rateCount++;
        // While the session ends or is held the seat eases to rest, whatever the car does.
        if (closing || Held) return;
        cueing.Limits = seat?.Limits ?? SessionLimits;
        cueing.Step(in m);
    }

    /// <summary>The time goes on: the lost stream, the session's start and end, and the pose to send.</summary>
    public void Tick(double now)
    {
        var dt = double.IsNaN(lastTick) ? 0 : Math.Max(0, now - lastTick);
        lastTick = now;
        if (now - rateWindowStart >= 1)
        {
            PacketRate = now - rateWindowStart < 2 ? rateCount : 0;
            rateCount = 0;
            rateWindowStart = now;
        }
        cueing.Limits = seat?.Limits ?? SessionLimits;
        var streaming = now - lastMotionAt <= LostAfter;
        // Samples of a menu ease the seat on their own time stamps; only silence, an end or a hold needs the clock's.
        if (now - lastSampleAt > LostAfter || closing || Held) cueing.Idle(dt);

        var wanted = Enabled && Device != null && !Held;
        if (seat is { State: not GameSeatState.Idle } && !wanted && !closing)
        {
            closing = true;
            closingSince = now;
        }
        if (closing && seat != null)
        {
            // Ease to rest first when someone is still there to see it; a seat that went away is left at once.
            // The pose already sent counts: the last datagram before the stop is to be the rest.
            var rested = given.Largest < 0.05f || now - closingSince >= MotionCueing.EaseSeconds + 0.1 || Device == null;
            if (rested && seat.State is GameSeatState.Streaming or GameSeatState.Connecting) seat.Close();
            if (seat.State == GameSeatState.Idle)
            {
                seat.Dispose();
                seat = null;
                closing = false;
                // A session we ended is no failed check-in: the next one may start at once.
                retryAt = double.NegativeInfinity;
            }
        }
        else if (wanted && streaming && Game != TelemetryGame.None && (seat == null || seat.State == GameSeatState.Idle) && now >= retryAt)
        {
            retryAt = now + RetryAfter;
            seat?.Dispose();
            seat = seatFactory();
            Log.Info("Game bridge: checking in as \"" + Game.Name() + "\" at " + Device!.IPAddress);
            seat.Open(Device, Game.Name());
        }
        if (seat == null) return;
        given = cueing.Output;
        seat.Pose(given);
        seat.Update(dt);
    }

    /// <summary>Ends the session at once (the application quits): stop and leave, no easing.</summary>
    public void Close()
    {
        if (seat is { State: not GameSeatState.Idle } s) s.Close();
    }

    public void Dispose()
    {
        seat?.Dispose();
        seat = null;
    }
}
