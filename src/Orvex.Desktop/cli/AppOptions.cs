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

    public int Frames { get; init; } = DefaultFrames;

    /// <summary>Open this one scene (a component's class name) alone instead of the application.</summary>
    public string? Scene { get; init; }

    public string PrefsPath => Path.Combine(ConfigDir, AppPaths.PrefsFile);
}
