using System.Buffers.Binary;

namespace Orvex.Tests.bridge;

/// <summary>
/// The decoder against datagrams laid out by hand from the games' published layouts: every offset below is
/// written out as the layout gives it, not taken from the decoder's own table.
/// </summary>
public sealed class TelemetryDecoderTests
{
    private const float G = 9.80665f;

    /// <summary>One field of a datagram: a little-endian value at its offset.</summary>
    public readonly record struct Field(int Offset, object Value);

    private static byte[] Datagram(int size, params Field[] fields)
    {
        var d = new byte[size];
        // A datagram cut short keeps the fields that fit: the bytes a game would have got out.
        foreach (var f in fields.Where(f => f.Offset < size))
        {
            var at = d.AsSpan(f.Offset);
            if (at.Length < 8 && f.Value is not byte) at = new byte[8]; // the cut-off part goes nowhere
            switch (f.Value)
            {
                case float v: BinaryPrimitives.WriteSingleLittleEndian(at, v); break;
                case int v: BinaryPrimitives.WriteInt32LittleEndian(at, v); break;
                case uint v: BinaryPrimitives.WriteUInt32LittleEndian(at, v); break;
                case ushort v: BinaryPrimitives.WriteUInt16LittleEndian(at, v); break;
                case ulong v: BinaryPrimitives.WriteUInt64LittleEndian(at, v); break;
                case byte v: at[0] = v; break;
                default: throw new ArgumentException("no writer for " + f.Value.GetType());
            }
        }
        return d;
    }

    /// <summary>The Sled part: IsRaceOn, the time stamp, accelerations (x right, y up, z forward), velocity, angular velocity, yaw/pitch/roll.</summary>
    private static Field[] Sled(int raceOn = 1) =>
    [
        new(0, raceOn), new(4, 123_456u),
        new(20, 2.5f), new(24, -0.5f), new(28, -7.0f),
        new(32, 0f), new(36, 0f), new(40, 30f),
        new(44, 0.01f), new(48, 0.3f), new(52, -0.02f),
        new(56, 1.2f), new(60, 0.05f), new(64, -0.04f),
    ];

    public static TheoryData<string, byte[], TelemetryGame, float> Motions => new()
    {
        // Sled: the speed from the velocity vector.
        { "Forza Sled (232)", Datagram(232, Sled()), TelemetryGame.ForzaSled, 30f },
        // Dash: position at 232..243, speed at 244.
        { "Forza Motorsport 7 Dash (311)", Datagram(311, [.. Sled(), new(244, 31f)]), TelemetryGame.ForzaDash, 31f },
        // Horizon: 12 bytes of its own after the Sled part, so the Dash speed sits at 256.
        { "Forza Horizon Dash (324)", Datagram(324, [.. Sled(), new(244, 999f), new(256, 32f)]), TelemetryGame.ForzaHorizon, 32f },
        // Motorsport (2023): the Dash fields, then tyre wear and the track.
        { "Forza Motorsport Dash (331)", Datagram(331, [.. Sled(), new(244, 33f), new(327, 4711)]), TelemetryGame.ForzaMotorsport, 33f },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Forza_datagrams_give_the_cars_motion_in_SI_units(string name, byte[] datagram, TelemetryGame game, float speed)
    {
        var decoder = new TelemetryDecoder();
        Assert.True(decoder.Decode(datagram, out var m) == DecodeOutcome.Motion, name);
        Assert.Equal(game, m.Game);
        Assert.True(m.Active);
        Assert.Equal(123.456, m.Time, 6);
        Assert.Equal((2.5f, -0.5f, -7.0f), (m.Sway, m.Heave, m.Surge));
        Assert.Equal((0.01f, 0.3f, -0.02f), (m.PitchRate, m.YawRate, m.RollRate));
        Assert.Equal((1.2f, 0.05f, -0.04f), (m.Yaw, m.Pitch, m.Roll));
        Assert.Equal(speed, m.Speed, 4);
    }

    [Fact]
    public void Forza_in_a_menu_is_a_sample_that_is_not_active()
    {
        Assert.Equal(DecodeOutcome.Motion, new TelemetryDecoder().Decode(Datagram(232, Sled(raceOn: 0)), out var m));
        Assert.False(m.Active);
    }

    /// <summary>An F1 motion packet: the 29-byte header, then 22 cars of 60 bytes; the player's car at the header's index.</summary>
    private static byte[] F1Motion(ushort format, byte playerIndex, float time, float yaw, int size = 1349, byte packetId = 0)
    {
        var car = 29 + playerIndex * 60;
        var fields = new List<Field>
        {
            new(0, format), new(2, (byte)(format - 2000)), new(6, packetId), new(7, 42UL), new(15, time), new(27, playerIndex), new(28, (byte)255),
        };
        if (car + 60 <= size)
        {
            fields.AddRange(
            [
                new(car + 12, 3f), new(car + 16, 0f), new(car + 20, 4f),   // world velocity
                new(car + 36, 0.5f), new(car + 40, -1.0f), new(car + 44, 1.25f), // g lateral, longitudinal, vertical
                new(car + 48, yaw), new(car + 52, 0.02f), new(car + 56, -0.03f),
            ]);
        }
        // Car 0 moves otherwise: a decoder that reads it is caught.
        if (playerIndex != 0 && size >= 29 + 60) fields.Add(new(29 + 40, 3.0f));
        return Datagram(size, [.. fields]);
    }

    [Theory]
    [InlineData(2023, TelemetryGame.F1_2023)]
    [InlineData(2024, TelemetryGame.F1_2024)]
    public void F1_motion_is_the_players_car_with_g_forces_in_metres_and_the_yaw_rate_from_two_packets(int format, TelemetryGame game)
    {
        var decoder = new TelemetryDecoder();
        Assert.Equal(DecodeOutcome.Motion, decoder.Decode(F1Motion((ushort)format, 5, 10.0f, 0.10f), out var first));
        Assert.Equal(game, first.Game);
        Assert.Equal(0.5f * G, first.Sway, 4);
        Assert.Equal(-1.0f * G, first.Surge, 4);
        Assert.Equal(0.25f * G, first.Heave, 4); // 1 g of gravity taken off
        Assert.Equal(5f, first.Speed, 4);
        Assert.Equal((0.10f, 0.02f, -0.03f), (first.Yaw, first.Pitch, first.Roll));
        Assert.Equal(0f, first.YawRate);

        Assert.Equal(DecodeOutcome.Motion, decoder.Decode(F1Motion((ushort)format, 5, 10.25f, 0.20f), out var second));
        Assert.Equal(0.4f, second.YawRate, 3);
        // Across the ±π wrap the short way round counts.
        Assert.Equal(DecodeOutcome.Motion, decoder.Decode(F1Motion((ushort)format, 5, 10.35f, 3.1f), out _));
        Assert.Equal(DecodeOutcome.Motion, decoder.Decode(F1Motion((ushort)format, 5, 10.45f, -3.1f), out var wrapped));
        Assert.InRange(wrapped.YawRate, 0.8f, 0.9f);
    }

    /// <summary>Datagrams that carry no motion: the outcome, and whether it is counted as dropped.</summary>
    public static TheoryData<string, byte[], DecodeOutcome> NoMotion => new()
    {
        { "empty", [], DecodeOutcome.TooShort },
        { "a few bytes", [1, 2, 3], DecodeOutcome.TooShort },
        { "63 bytes, one short of OutSim", new byte[63], DecodeOutcome.TooShort },
        { "231 bytes, one short of Sled", Datagram(231, Sled()), DecodeOutcome.Unknown },
        { "233 bytes, Sled and one", Datagram(233, Sled()), DecodeOutcome.Unknown },
        { "312 bytes, Dash and one", Datagram(312, Sled()), DecodeOutcome.Unknown },
        { "332 bytes, Motorsport and one", Datagram(332, Sled()), DecodeOutcome.Unknown },
        { "65 bytes, OutSim and one", new byte[65], DecodeOutcome.Unknown },
        { "an F1 header cut short", F1Motion(2024, 0, 1, 0, size: 20), DecodeOutcome.TooShort },
        { "an F1 motion packet cut short", F1Motion(2024, 0, 1, 0, size: 1348), DecodeOutcome.TooShort },
        { "an F1 motion packet with a byte too many", F1Motion(2024, 0, 1, 0, size: 1350), DecodeOutcome.Unknown },
        { "an F1 player index past the grid", F1Motion(2023, 22, 1, 0), DecodeOutcome.Invalid },
        { "an F1 lap-data packet", F1Motion(2024, 0, 1, 0, size: 1131, packetId: 2), DecodeOutcome.Ignored },
        { "an F1 year that does not match its format", Datagram(1349, new Field(0, (ushort)2024), new Field(2, (byte)23)), DecodeOutcome.Unknown },
        { "F1 2022", F1Motion(2022, 0, 1, 0), DecodeOutcome.Unknown },
        { "a Sled datagram with NaN acceleration", Datagram(232, [.. Sled(), new(20, float.NaN)]), DecodeOutcome.Invalid },
        { "OutSim with infinite heading", Datagram(64, new Field(16, float.PositiveInfinity)), DecodeOutcome.Invalid },
    };

    [Theory]
    [MemberData(nameof(NoMotion))]
    public void Datagrams_without_motion_are_counted_and_dropped_with_one_line_per_kind(string name, byte[] datagram, DecodeOutcome expected)
    {
        using var log = Log.Capture();
        var decoder = new TelemetryDecoder();
        for (var i = 0; i < 5; i++) Assert.True(decoder.Decode(datagram, out _) == expected, name);
        if (expected == DecodeOutcome.Ignored)
        {
            Assert.Equal((5L, 0L), (decoder.Ignored, decoder.Dropped));
            Assert.DoesNotContain(log.Infos, l => l.StartsWith("Game bridge", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal((0L, 5L), (decoder.Decoded, decoder.Dropped));
            Assert.Single(log.Infos, l => l.StartsWith("Game bridge: dropped a datagram of " + datagram.Length + " bytes", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(64)]
    [InlineData(68)]
    public void OutSim_turns_world_accelerations_into_the_cars_frame_by_its_heading(int size)
    {
        // Heading +90° (anticlockwise from above): the car faces world −x (west) and its right is world +y (north).
        var h = MathF.PI / 2;
        var d = Datagram(size,
            new Field(0, 2500u),
            new Field(12, -0.4f),                          // angular velocity z: turning left
            new Field(16, h), new Field(20, 0.01f), new Field(24, 0.02f),
            new Field(28, -3f), new Field(32, 2f), new Field(36, 1f), // world accel: 3 west, 2 north, 1 up
            new Field(40, -10f), new Field(44, 0f), new Field(48, 0f),
            new Field(52, 65536 * 10));
        Assert.Equal(DecodeOutcome.Motion, new TelemetryDecoder().Decode(d, out var m));
        Assert.Equal(TelemetryGame.LiveForSpeed, m.Game);
        Assert.Equal(2.5, m.Time, 6);
        Assert.Equal(3f, m.Surge, 4);  // west is forward
        Assert.Equal(2f, m.Sway, 4);   // north is to the right
        Assert.Equal(1f, m.Heave, 4);
        Assert.Equal(0.4f, m.YawRate, 4); // the world's anticlockwise rate turned into ours, positive to the right
        Assert.Equal(10f, m.Speed, 4);
        Assert.Equal((0.01f, 0.02f), (m.Pitch, m.Roll));
    }

    [Theory]
    [MemberData(nameof(AllGames))]
    public void The_lap_generators_datagrams_decode_to_the_lap(TelemetryGame game)
    {
        var lap = new TelemetryLap();
        var decoder = new TelemetryDecoder();
        var buffer = new byte[2048];
        for (var t = 0.0; t < lap.Length; t += 0.5)
        {
            var sent = lap.At(t);
            var n = TelemetryEncoder.Write(game, in sent, buffer);
            Assert.Equal(TelemetryEncoder.Size(game), n);
            Assert.Equal(DecodeOutcome.Motion, decoder.Decode(buffer.AsSpan(0, n), out var got));
            Assert.Equal(game, got.Game);
            Assert.Equal(sent.Surge, got.Surge, 3);
            Assert.Equal(sent.Sway, got.Sway, 3);
            Assert.Equal(sent.Heave, got.Heave, 3);
            Assert.Equal(sent.Speed, got.Speed, 2);
            Assert.Equal(sent.Pitch, got.Pitch, 4);
            Assert.Equal(sent.Roll, got.Roll, 4);
            // F1 has no yaw rate of its own: after the first packet it is the heading's change, which the lap gives piecewise.
            if (game is not (TelemetryGame.F1_2023 or TelemetryGame.F1_2024)) Assert.Equal(sent.YawRate, got.YawRate, 3);
        }
    }

    public static TheoryData<TelemetryGame> AllGames => new(TelemetryGames.All);
}
