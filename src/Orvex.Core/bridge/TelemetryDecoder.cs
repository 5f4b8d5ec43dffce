using System.Buffers.Binary;

namespace Orvex;

/// <summary>What became of one datagram.</summary>
public enum DecodeOutcome : byte
{
    /// <summary>A motion sample.</summary>
    Motion,

    /// <summary>A known game's datagram that carries no motion (the F1 games' other packets).</summary>
    Ignored,

    /// <summary>Shorter than the format its header names, or than any format.</summary>
    TooShort,

    /// <summary>A size and header no format has (an oversized datagram among them).</summary>
    Unknown,

    /// <summary>The right size, but values no car has (not finite, a car index past the grid).</summary>
    Invalid,
}

/// <summary>
/// Turns one telemetry datagram into a <see cref="VehicleMotion"/>. Reads from a span and allocates nothing; the
/// only state is what a format lacks and the previous sample gives (the F1 packet has no yaw rate: it comes from
/// two yaws and their time stamps). Datagrams that are no motion are counted, and logged at most once per kind and
/// window. One decoder per stream; the thread that receives calls it.
/// </summary>
public sealed class TelemetryDecoder(DropLog? drops = null)
{
    private readonly DropLog drops = drops ?? new DropLog();
    private double lastF1Time = double.NaN;
    private float lastF1Yaw;
    private ulong lastF1Session;

    public long Decoded { get; private set; }
    public long Ignored { get; private set; }
    public long Dropped { get; private set; }

    public DecodeOutcome Decode(ReadOnlySpan<byte> d, out VehicleMotion motion)
    {
        motion = default;
        var outcome = Classify(d, out motion);
        switch (outcome)
        {
            case DecodeOutcome.Motion:
                Decoded++;
                break;
            case DecodeOutcome.Ignored:
                Ignored++;
                break;
            default:
                Dropped++;
                drops.Info((int)outcome, (outcome, d.Length), s => "Game bridge: dropped a datagram of " + s.Length + " bytes (" + s.outcome switch
                {
                    DecodeOutcome.TooShort => "too short",
                    DecodeOutcome.Invalid => "values out of range",
                    _ => "no known format",
                } + ")");
                break;
        }
        return outcome;
    }

    private DecodeOutcome Classify(ReadOnlySpan<byte> d, out VehicleMotion m)
    {
        m = default;
        // The Forza and OutSim sizes are no F1 packet's, so the size decides first; an OutSim time stamp could
        // otherwise begin with the bytes of an F1 year.
        switch (d.Length)
        {
            case TelemetryLayout.ForzaSledSize:
                return Forza(d, TelemetryGame.ForzaSled, speedAt: -1, ref m);
            case TelemetryLayout.ForzaDashSize:
                return Forza(d, TelemetryGame.ForzaDash, TelemetryLayout.ForzaDashSpeed, ref m);
            case TelemetryLayout.ForzaHorizonSize:
                return Forza(d, TelemetryGame.ForzaHorizon, TelemetryLayout.ForzaDashSpeed + TelemetryLayout.ForzaHorizonGap, ref m);
            case TelemetryLayout.ForzaMotorsportSize:
                return Forza(d, TelemetryGame.ForzaMotorsport, TelemetryLayout.ForzaDashSpeed, ref m);
            case TelemetryLayout.OutSimSize or TelemetryLayout.OutSimWithIdSize:
                return OutSim(d, ref m);
        }
        if (LooksLikeF1(d)) return F1(d, ref m);
        return d.Length < TelemetryLayout.OutSimSize ? DecodeOutcome.TooShort : DecodeOutcome.Unknown;
    }

    // ---- Forza ----

    private static DecodeOutcome Forza(ReadOnlySpan<byte> d, TelemetryGame game, int speedAt, ref VehicleMotion m)
    {
        m.Game = game;
        m.Active = BinaryPrimitives.ReadInt32LittleEndian(d[TelemetryLayout.ForzaIsRaceOn..]) != 0;
        m.Time = BinaryPrimitives.ReadUInt32LittleEndian(d[TelemetryLayout.ForzaTimestampMs..]) / 1000.0;
        m.Sway = F(d, TelemetryLayout.ForzaAcceleration);
        m.Heave = F(d, TelemetryLayout.ForzaAcceleration + 4);
        m.Surge = F(d, TelemetryLayout.ForzaAcceleration + 8);
        m.PitchRate = F(d, TelemetryLayout.ForzaAngularVelocity);
        m.YawRate = F(d, TelemetryLayout.ForzaAngularVelocity + 4);
        m.RollRate = F(d, TelemetryLayout.ForzaAngularVelocity + 8);
        m.Yaw = F(d, TelemetryLayout.ForzaYaw);
        m.Pitch = F(d, TelemetryLayout.ForzaPitch);
        m.Roll = F(d, TelemetryLayout.ForzaRoll);
        if (speedAt >= 0) m.Speed = F(d, speedAt);
        else
        {
            float vx = F(d, TelemetryLayout.ForzaVelocity), vy = F(d, TelemetryLayout.ForzaVelocity + 4), vz = F(d, TelemetryLayout.ForzaVelocity + 8);
            m.Speed = MathF.Sqrt(vx * vx + vy * vy + vz * vz);
        }
        return Finite(in m) ? DecodeOutcome.Motion : DecodeOutcome.Invalid;
    }

    // ---- F1 ----

    private static bool LooksLikeF1(ReadOnlySpan<byte> d)
    {
        if (d.Length < TelemetryLayout.F1PacketId + 1) return false;
        var format = BinaryPrimitives.ReadUInt16LittleEndian(d);
        return format is 2023 or 2024 && d[TelemetryLayout.F1GameYear] == format - 2000;
    }

    private DecodeOutcome F1(ReadOnlySpan<byte> d, ref VehicleMotion m)
    {
        if (d.Length < TelemetryLayout.F1HeaderSize) return DecodeOutcome.TooShort;
        if (d[TelemetryLayout.F1PacketId] != 0) return DecodeOutcome.Ignored;
        if (d.Length < TelemetryLayout.F1MotionSize) return DecodeOutcome.TooShort;
        if (d.Length > TelemetryLayout.F1MotionSize) return DecodeOutcome.Unknown;
        var index = d[TelemetryLayout.F1PlayerCarIndex];
        if (index >= TelemetryLayout.F1Cars) return DecodeOutcome.Invalid;

        var format = BinaryPrimitives.ReadUInt16LittleEndian(d);
        m.Game = format == 2024 ? TelemetryGame.F1_2024 : TelemetryGame.F1_2023;
        m.Active = true;
        m.Time = F(d, TelemetryLayout.F1SessionTime);
        var car = d.Slice(TelemetryLayout.F1HeaderSize + index * TelemetryLayout.F1CarMotionSize, TelemetryLayout.F1CarMotionSize);
        float vx = F(car, TelemetryLayout.F1WorldVelocity), vy = F(car, TelemetryLayout.F1WorldVelocity + 4), vz = F(car, TelemetryLayout.F1WorldVelocity + 8);
        m.Speed = MathF.Sqrt(vx * vx + vy * vy + vz * vz);
        m.Sway = F(car, TelemetryLayout.F1GForceLateral) * TelemetryLayout.G;
        m.Surge = F(car, TelemetryLayout.F1GForceLongitudinal) * TelemetryLayout.G;
        // The vertical g includes the one of gravity: the car at rest reads 1.
        m.Heave = (F(car, TelemetryLayout.F1GForceVertical) - 1) * TelemetryLayout.G;
        m.Yaw = F(car, TelemetryLayout.F1Yaw);
        m.Pitch = F(car, TelemetryLayout.F1Pitch);
        m.Roll = F(car, TelemetryLayout.F1Roll);
        if (!Finite(in m)) return DecodeOutcome.Invalid;

        var session = BinaryPrimitives.ReadUInt64LittleEndian(d[TelemetryLayout.F1SessionUid..]);
        var dt = m.Time - lastF1Time;
        if (session == lastF1Session && dt is > 0 and < 0.5)
        {
            var turn = m.Yaw - lastF1Yaw;
            // The yaw wraps at ±π: the shorter way round is the turn.
            if (turn > MathF.PI) turn -= 2 * MathF.PI;
            else if (turn < -MathF.PI) turn += 2 * MathF.PI;
            m.YawRate = (float)(turn / dt);
        }
        lastF1Session = session;
        lastF1Time = m.Time;
        lastF1Yaw = m.Yaw;
        return DecodeOutcome.Motion;
    }

    // ---- Live for Speed ----

    private static DecodeOutcome OutSim(ReadOnlySpan<byte> d, ref VehicleMotion m)
    {
        m.Game = TelemetryGame.LiveForSpeed;
        m.Active = true;
        m.Time = BinaryPrimitives.ReadUInt32LittleEndian(d[TelemetryLayout.OutSimTime..]) / 1000.0;
        var heading = F(d, TelemetryLayout.OutSimHeading);
        // Heading 0 faces world y (north), anticlockwise positive: forward = (-sin h, cos h), right = (cos h, sin h).
        float sin = MathF.Sin(heading), cos = MathF.Cos(heading);
        float ax = F(d, TelemetryLayout.OutSimAccel), ay = F(d, TelemetryLayout.OutSimAccel + 4), az = F(d, TelemetryLayout.OutSimAccel + 8);
        m.Surge = -ax * sin + ay * cos;
        m.Sway = ax * cos + ay * sin;
        m.Heave = az;
        float vx = F(d, TelemetryLayout.OutSimVel), vy = F(d, TelemetryLayout.OutSimVel + 4), vz = F(d, TelemetryLayout.OutSimVel + 8);
        m.Speed = MathF.Sqrt(vx * vx + vy * vy + vz * vz);
        // Anticlockwise from above is a left turn; ours are positive to the right.
        m.YawRate = -F(d, TelemetryLayout.OutSimAngVel + 8);
        m.Yaw = -heading;
        m.Pitch = F(d, TelemetryLayout.OutSimPitch);
        m.Roll = F(d, TelemetryLayout.OutSimRoll);
        return Finite(in m) ? DecodeOutcome.Motion : DecodeOutcome.Invalid;
    }

    private static float F(ReadOnlySpan<byte> d, int offset) => BinaryPrimitives.ReadSingleLittleEndian(d[offset..]);

    private static bool Finite(in VehicleMotion m) =>
        double.IsFinite(m.Time) && float.IsFinite(m.Speed) && float.IsFinite(m.Surge) && float.IsFinite(m.Sway) && float.IsFinite(m.Heave)
        && float.IsFinite(m.YawRate) && float.IsFinite(m.PitchRate) && float.IsFinite(m.RollRate)
        && float.IsFinite(m.Yaw) && float.IsFinite(m.Pitch) && float.IsFinite(m.Roll);
}
