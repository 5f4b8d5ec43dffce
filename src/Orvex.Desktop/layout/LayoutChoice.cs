using Microsoft.Xna.Framework;

namespace Orvex.Desktop.Layout;

/// <summary>
/// Which arrangement the window opens in, and the window size that follows from it. The choice is the layout
/// preference: "android" is portrait, anything else (including no choice yet) landscape. Views only read the
/// resulting <see cref="Arrangement"/>; how each arranges itself stays in the view.
/// </summary>
public static class LayoutChoice
{
    public const string PrefKey = "layout";
    public const string Windows = "windows";
    public const string Android = "android";

    /// <summary>Share of the screen the window may take at most, leaving room for panels and title bars.</summary>
    public const float ScreenShare = 0.9f;

    public static Arrangement FromPrefs(Prefs prefs) =>
        string.Equals(prefs.GetString(PrefKey), Android, StringComparison.OrdinalIgnoreCase)
            ? Arrangement.Portrait
            : Arrangement.Landscape;

    /// <summary>The size views are designed for.</summary>
    public static Point DesignSize(Arrangement arrangement) =>
        arrangement == Arrangement.Portrait ? new Point(720, 1280) : new Point(1280, 720);

    /// <summary>The design size, scaled down (never up) to fit <paramref name="screen"/>; unknown screens (0) get the design size.</summary>
    public static Point WindowSize(Arrangement arrangement, Point screen)
    {
        var design = DesignSize(arrangement);
        if (screen.X <= 0 || screen.Y <= 0) return design;
        var scale = Math.Min(1f, Math.Min(screen.X * ScreenShare / design.X, screen.Y * ScreenShare / design.Y));
        return new Point((int)MathF.Floor(design.X * scale), (int)MathF.Floor(design.Y * scale));
    }
}
