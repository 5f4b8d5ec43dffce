namespace Orvex.Desktop;

/// <summary>What the command line asked for, with every path resolved. Read once by the app start.</summary>
public sealed record AppOptions
{
    public const int DefaultFrames = 90;

    /// <summary>Start the embedded emulator on loopback and point discovery at it.</summary>
    public bool Demo { get; init; }

    public required string ConfigDir { get; init; }

    public required string LogFile { get; init; }

    /// <summary>Draw <see cref="Frames"/> frames, save the last one as a PNG here and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to draw before the screenshot, or before quitting; null: until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Open this one scene (a component's class name) alone instead of the application.</summary>
    public string? Scene { get; init; }

    public string PrefsPath => Path.Combine(ConfigDir, AppPaths.PrefsFile);

    /// <summary>Print frame-work percentiles, allocations per frame, collections and peak memory when the window closes.</summary>
    public bool Stats { get; init; }

    /// <summary>Write the <see cref="Stats"/> figures as JSON to this file as well.</summary>
    public string? StatsJsonPath { get; init; }

    /// <summary>Feedback rate of the demo's emulator, datagrams per second (its default is 50).</summary>
    public double? DemoFeedbackHz { get; init; }

    /// <summary>Where discovery requests go, instead of the settings file's address.</summary>
    public string? DiscoveryAddress { get; init; }

    /// <summary>The first three parts of the addresses the smart-plug scan probes ("192.168.1.").</summary>
    public string? PlugSubnet { get; init; }

    /// <summary>The port the smart-plug scan probes.</summary>
    public int? PlugPort { get; init; }

    /// <summary>The game bridge is on for this run.</summary>
    public bool GameBridge { get; init; }

    /// <summary>The game bridge's UDP port, instead of the settings file's.</summary>
    public int? BridgePort { get; init; }

    /// <summary>The settings file's values with the command line's overrides applied.</summary>
    public AppSettings Apply(AppSettings settings) => settings with
    {
        DiscoveryBroadcastAddress = DiscoveryAddress ?? settings.DiscoveryBroadcastAddress,
        PlugSubnet = PlugSubnet ?? settings.PlugSubnet,
        PlugProbePort = PlugPort ?? settings.PlugProbePort,
        GameBridgePort = BridgePort ?? settings.GameBridgePort,
        GameBridgeForRun = GameBridge || settings.GameBridgeForRun,
    };
}
