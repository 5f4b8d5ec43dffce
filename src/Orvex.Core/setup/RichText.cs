namespace Orvex;

/// <summary>Texts from the network or the radio shown inside labels that carry markup.</summary>
public static class RichText
{
    /// <summary>
    /// Replaces the angle brackets of a foreign text with look-alikes, so that a name such as "&lt;size=300&gt;"
    /// shows as typed instead of changing the label around it.
    /// </summary>
    public static string Plain(string? text) => (text ?? "").Replace('<', '‹').Replace('>', '›');
}
