using Microsoft.Xna.Framework;

namespace Orvex.Desktop.Ui;

/// <summary>Conversions between the scene's colours and MonoGame's, and the app's few fixed colours.</summary>
public static class Colors
{
    public static Color ToXna(this Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Behind every screen.</summary>
    public static readonly Color Background = new(24, 28, 34);

    /// <summary>Behind the status bar row.</summary>
    public static readonly Color Bar = new(36, 42, 52);

    /// <summary>Behind pages that open over the main screen.</summary>
    public static readonly Color Page = new(30, 35, 43, 245);
}
