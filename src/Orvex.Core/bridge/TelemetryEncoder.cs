using System.Buffers.Binary;

namespace Orvex;

/// <summary>
/// Writes a <see cref="VehicleMotion"/> as a game would send it, in each format the decoder reads: the lap
/// generator's datagrams and the decoder tests' tables. Allocation-free; any thread.
/// </summary>
public static class TelemetryEncoder
{
    /// <summary>The size of <paramref name="game"/>'s motion datagram.</summary>
    public static int Size(TelemetryGame game) => game switch
    {
        TelemetryGame.ForzaSled => TelemetryLayout.ForzaSledSize,
        TelemetryGame.ForzaDash => TelemetryLayout.ForzaDashSize,
        TelemetryGame.ForzaHorizon => TelemetryLayout.ForzaHorizonSize,
        TelemetryGame.ForzaMotorsport => TelemetryLayout.ForzaMotorsportSize,
        TelemetryGame.F1_2023 or TelemetryGame.F1_2024 => TelemetryLayout.F1MotionSize,
        TelemetryGame.LiveForSpeed => TelemetryLayout.OutSimWithIdSize,
        _ => 0,
    };

    /// <summary>The F1 packet's index of the player's car: not the first, so a decoder that reads car 0 is caught.</summary>
    public const int F1PlayerIndex = 3;

    /// <summary>Writes the datagram into <paramref name="into"/> (at least <see cref="Size"/> bytes); returns its length.</summary>
    public static int Write(TelemetryGame game, in VehicleMotion m, Span<byte> into)
    {
        var size = Size(game);
        if (size == 0 || into.Length < size) return 0;
        var d = into[..size];
        d.Clear();
        switch (game)
        {
            case TelemetryGame.ForzaSled or TelemetryGame.ForzaDash or TelemetryGame.ForzaMotorsport:
                Forza(d, in m, TelemetryLayout.ForzaDashSpeed);
                break;
            case TelemetryGame.ForzaHorizon:
                Forza(d, in m, TelemetryLayout.ForzaDashSpeed + TelemetryLayout.ForzaHorizonGap);
                break;
            case TelemetryGame.F1_2023 or TelemetryGame.F1_2024:
                F1(d, in m, game == TelemetryGame.F1_2024 ? (ushort)2024 : (ushort)2023);
                break;
            case TelemetryGame.LiveForSpeed:
                OutSim(d, in m);
                break;
        }
        return size;
    }

    private static void Forza(Span<byte> d, in VehicleMotion m, int speedAt)
    {
        BinaryPrimitives.WriteInt32LittleEndian(d[TelemetryLayout.ForzaIsRaceOn..], m.Active ? 1 : 0);
        BinaryPrimitives.WriteUInt32LittleEndian(d[TelemetryLayout.ForzaTimestampMs..], (uint)(long)Math.Round(m.Time * 1000));
        F(d, TelemetryLayout.ForzaAcceleration, m.Sway);
        F(d, TelemetryLayout.ForzaAcceleration + 4, m.Heave);
        F(d, TelemetryLayout.ForzaAcceleration + 8, m.Surge);
        F(d, TelemetryLayout.ForzaVelocity + 8, m.Speed);
        F(d, TelemetryLayout.ForzaAngularVelocity, m.PitchRate);
        F(d, TelemetryLayout.ForzaAngularVelocity + 4, m.YawRate);
        F(d, TelemetryLayout.ForzaAngularVelocity + 8, m.RollRate);
        F(d, TelemetryLayout.ForzaYaw, m.Yaw);
        F(d, TelemetryLayout.ForzaPitch, m.Pitch);
        F(d, TelemetryLayout.ForzaRoll, m.Roll);
        if (d.Length > TelemetryLayout.ForzaSledSize) F(d, speedAt, m.Speed);
    }

    private static void F1(Span<byte> d, in VehicleMotion m, ushort format)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(d[TelemetryLayout.F1PacketFormat..], format);
        d[TelemetryLayout.F1GameYear] = (byte)(format - 2000);
        d[3] = 1; // game major version
        d[5] = 1; // packet version
        d[TelemetryLayout.F1PacketId] = 0;
        BinaryPrimitives.WriteUInt64LittleEndian(d[TelemetryLayout.F1SessionUid..], 0x0123456789ABCDEF);
        F(d, TelemetryLayout.F1SessionTime, (float)m.Time);
        d[TelemetryLayout.F1PlayerCarIndex] = F1PlayerIndex;
        d[TelemetryLayout.F1PlayerCarIndex + 1] = 255;
        var car = d.Slice(TelemetryLayout.F1HeaderSize + F1PlayerIndex * TelemetryLayout.F1CarMotionSize, TelemetryLayout.F1CarMotionSize);
        F(car, TelemetryLayout.F1WorldVelocity, m.Speed * MathF.Sin(m.Yaw));
        F(car, TelemetryLayout.F1WorldVelocity + 8, m.Speed * MathF.Cos(m.Yaw));
        F(car, TelemetryLayout.F1GForceLateral, m.Sway / TelemetryLayout.G);
        F(car, TelemetryLayout.F1GForceLongitudinal, m.Surge / TelemetryLayout.G);
        F(car, TelemetryLayout.F1GForceVertical, 1 + m.Heave / TelemetryLayout.G);
        F(car, TelemetryLayout.F1Yaw, m.Yaw);
        F(car, TelemetryLayout.F1Pitch, m.Pitch);
        F(car, TelemetryLayout.F1Roll, m.Roll);
    }

    private static void OutSim(Span<byte> d, in VehicleMotion m)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(d[TelemetryLayout.OutSimTime..], (uint)(long)Math.Round(m.Time * 1000));
        var heading = -m.Yaw;
        float sin = MathF.Sin(heading), cos = MathF.Cos(heading);
        F(d, TelemetryLayout.OutSimAngVel + 8, -m.YawRate);
        F(d, TelemetryLayout.OutSimHeading, heading);
        F(d, TelemetryLayout.OutSimPitch, m.Pitch);
        F(d, TelemetryLayout.OutSimRoll, m.Roll);
        F(d, TelemetryLayout.OutSimAccel, -m.Surge * sin + m.Sway * cos);
        F(d, TelemetryLayout.OutSimAccel + 4, m.Surge * cos + m.Sway * sin);
        F(d, TelemetryLayout.OutSimAccel + 8, m.Heave);
        F(d, TelemetryLayout.OutSimVel, -m.Speed * sin);
        F(d, TelemetryLayout.OutSimVel + 4, m.Speed * cos);
        if (d.Length == TelemetryLayout.OutSimWithIdSize) BinaryPrimitives.WriteInt32LittleEndian(d[TelemetryLayout.OutSimSize..], 1);
    }

    private static void F(Span<byte> d, int offset, float value) => BinaryPrimitives.WriteSingleLittleEndian(d[offset..], value);
}
