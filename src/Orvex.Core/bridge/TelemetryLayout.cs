namespace Orvex;

/// <summary>
/// Sizes and field offsets of the telemetry datagrams, from the games' public format descriptions. All numbers are
/// little-endian. The decoder reads and the lap generator writes through these, so both follow one table.
/// </summary>
public static class TelemetryLayout
{
    // ---- Forza "Data Out" ----
    public const int ForzaSledSize = 232;
    public const int ForzaDashSize = 311;
    public const int ForzaHorizonSize = 324;
    public const int ForzaMotorsportSize = 331;

    /// <summary>The Horizon titles put 12 bytes of their own between the Sled part and the Dash fields.</summary>
    public const int ForzaHorizonGap = 12;

    public const int ForzaIsRaceOn = 0;          // s32
    public const int ForzaTimestampMs = 4;       // u32, wraps
    public const int ForzaAcceleration = 20;     // 3 × f32, local x right, y up, z forward, m/s²
    public const int ForzaVelocity = 32;         // 3 × f32, local, m/s
    public const int ForzaAngularVelocity = 44;  // 3 × f32: x pitch, y yaw, z roll, rad/s
    public const int ForzaYaw = 56;              // f32 yaw, pitch, roll in rad
    public const int ForzaPitch = 60;
    public const int ForzaRoll = 64;
    public const int ForzaWheelOnRumbleStrip = 116; // 4 × s32

    /// <summary>Speed in m/s: the first Dash field after the position (Sled part + 12), shifted by the Horizon gap there.</summary>
    public const int ForzaDashSpeed = 244;

    // ---- F1 2023 / 2024 ----
    public const int F1HeaderSize = 29;
    public const int F1PacketFormat = 0;   // u16: 2023 or 2024
    public const int F1GameYear = 2;       // u8
    public const int F1PacketId = 6;       // u8, 0 = motion
    public const int F1SessionUid = 7;     // u64
    public const int F1SessionTime = 15;   // f32 s
    public const int F1PlayerCarIndex = 27; // u8
    public const int F1Cars = 22;
    public const int F1CarMotionSize = 60;
    public const int F1MotionSize = F1HeaderSize + F1Cars * F1CarMotionSize; // 1349

    // Inside one car's motion data.
    public const int F1WorldVelocity = 12;      // 3 × f32 m/s
    public const int F1GForceLateral = 36;      // f32 g, positive to the right
    public const int F1GForceLongitudinal = 40; // f32 g, positive forward
    public const int F1GForceVertical = 44;     // f32 g
    public const int F1Yaw = 48;                // f32 rad, positive turning right
    public const int F1Pitch = 52;
    public const int F1Roll = 56;

    // ---- Live for Speed OutSim ----
    public const int OutSimSize = 64;
    public const int OutSimWithIdSize = 68;
    public const int OutSimTime = 0;     // u32 ms
    public const int OutSimAngVel = 4;   // 3 × f32 rad/s, world (x east, y north, z up)
    public const int OutSimHeading = 16; // f32 rad, anticlockwise from above
    public const int OutSimPitch = 20;   // f32 rad, anticlockwise about the right axis (nose up)
    public const int OutSimRoll = 24;    // f32 rad, anticlockwise about the forward axis
    public const int OutSimAccel = 28;   // 3 × f32 m/s², world
    public const int OutSimVel = 40;     // 3 × f32 m/s, world
    public const int OutSimPos = 52;     // 3 × s32, 1 m = 65536

    public const float G = 9.80665f;
}
