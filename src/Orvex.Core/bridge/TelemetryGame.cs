namespace Orvex;

/// <summary>The telemetry formats the game bridge reads; each datagram is recognised by its size and header.</summary>
public enum TelemetryGame : byte
{
    None = 0,

    /// <summary>Forza "Data Out", the Sled format: 232 bytes.</summary>
    ForzaSled,

    /// <summary>Forza "Data Out", the Dash format of Forza Motorsport 7: 311 bytes.</summary>
    ForzaDash,

    /// <summary>The Horizon titles' Dash format: 324 bytes, 12 bytes between the Sled part and the rest.</summary>
    ForzaHorizon,

    /// <summary>Forza Motorsport (2023): the Dash format with tyre wear and the track, 331 bytes.</summary>
    ForzaMotorsport,

    /// <summary>The F1 games' motion packet, 2023 header.</summary>
    F1_2023,

    /// <summary>The F1 games' motion packet, 2024 header.</summary>
    F1_2024,

    /// <summary>Live for Speed's OutSim: 64 bytes, 68 with its identifier.</summary>
    LiveForSpeed,
}

/// <summary>Names and profile keys of <see cref="TelemetryGame"/>.</summary>
public static class TelemetryGames
{
    /// <summary>Every format a datagram can be, in the order the page lists them.</summary>
    public static readonly TelemetryGame[] All =
    [
        TelemetryGame.ForzaSled, TelemetryGame.ForzaDash, TelemetryGame.ForzaHorizon, TelemetryGame.ForzaMotorsport,
        TelemetryGame.F1_2023, TelemetryGame.F1_2024, TelemetryGame.LiveForSpeed,
    ];

    /// <summary>The game's name as the simulator shows it to others (the check-in's game name); a product name, not translated.</summary>
    public static string Name(this TelemetryGame game) => game switch
    {
        TelemetryGame.ForzaSled => "Forza (Sled)",
        TelemetryGame.ForzaDash => "Forza Motorsport 7",
        TelemetryGame.ForzaHorizon => "Forza Horizon",
        TelemetryGame.ForzaMotorsport => "Forza Motorsport",
        TelemetryGame.F1_2023 => "F1 23",
        TelemetryGame.F1_2024 => "F1 24",
        TelemetryGame.LiveForSpeed => "Live for Speed",
        _ => "",
    };

    /// <summary>The family a profile is kept for: the Forza formats share one, the F1 years share one.</summary>
    public static string ProfileKey(this TelemetryGame game) => game switch
    {
        TelemetryGame.ForzaSled or TelemetryGame.ForzaDash or TelemetryGame.ForzaMotorsport => "FORZA_MOTORSPORT",
        TelemetryGame.ForzaHorizon => "FORZA_HORIZON",
        TelemetryGame.F1_2023 or TelemetryGame.F1_2024 => "F1",
        TelemetryGame.LiveForSpeed => "LFS",
        _ => "DEFAULT",
    };
}
