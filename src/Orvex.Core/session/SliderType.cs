namespace Orvex;

/// <summary>The limit sliders of the session.</summary>
public enum SliderType
{
    POWER = 0,
    ROLL = 1,
    PITCH_F = 2,
    PITCH_B = 3,
    LIMIT = 4,
    RETURN = 5,
}
