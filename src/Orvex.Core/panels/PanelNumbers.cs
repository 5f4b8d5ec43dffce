using System.Globalization;

namespace Orvex;

/// <summary>How the panels read numbers typed by the user and write numbers for them to edit.</summary>
public static class PanelNumbers
{
    /// <summary>A whole number 0 to 255; blanks around it are allowed.</summary>
    public static bool TryByte(string? text, out byte value) =>
        byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A whole number in the range of a 32-bit integer.</summary>
    public static bool TryWhole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A finite decimal number in <paramref name="culture"/> (invariant when null). "NaN", "Infinity" and numbers too
    /// large for a float are refused: none of them is a setting a simulator can use.
    /// </summary>
    public static bool TryDecimal(string? text, out float value, IFormatProvider? culture = null)
    {
        if (float.TryParse(text, NumberStyles.Float, culture ?? CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            return true;
        value = 0;
        return false;
    }

    /// <summary>The shortest text that reads back as the same float ("0.5", "2", "1E-05").</summary>
    public static string Short(float value, IFormatProvider? culture = null) =>
        value.ToString(culture ?? CultureInfo.InvariantCulture);

    public static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
