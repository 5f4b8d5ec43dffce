namespace Orvex.Simulator;

/// <summary>One ride the simulator recorded. The app names a recording by <see cref="Identifier"/>.</summary>
public sealed record TelemetryRecording(string FileName, DateTime StartUtc, int LengthSeconds, float SizeMegabytes)
{
    /// <summary>Six characters in front of the time stamp of every file name.</summary>
    public const string Prefix = "telem_";

    public string Identifier => FileName + ":" + LengthSeconds;

    public static string FileNameFor(DateTime startUtc) => Prefix + startUtc.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture);
}
