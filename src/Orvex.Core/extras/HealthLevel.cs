namespace Orvex;

/// <summary>How a link figure stands against its thresholds; <see cref="Unknown"/> while there is nothing to judge.</summary>
public enum HealthLevel
{
    Unknown = 0,
    Good = 1,
    Warning = 2,
    Bad = 3,
}

/// <summary>The colours of the levels, the ones the start/stop button and the status frame already use.</summary>
public static class HealthColors
{
    public static readonly Rgba Good = new(0.42745098f, 0.72156864f, 0.3254902f);
    public static readonly Rgba Warning = new(0.95f, 0.55f, 0.1f);
    public static readonly Rgba Bad = new(0.87f, 0.16f, 0.12f);
    public static readonly Rgba Unknown = new(0.6f, 0.6f, 0.6f);

    public static Rgba Of(HealthLevel level) => level switch
    {
        HealthLevel.Good => Good,
        HealthLevel.Warning => Warning,
        HealthLevel.Bad => Bad,
        _ => Unknown,
    };

    /// <summary>The worse of two levels; an unknown one never hides a known one.</summary>
    public static HealthLevel Worst(HealthLevel a, HealthLevel b) => (HealthLevel)Math.Max((int)a, (int)b);
}
