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

    /// <summary>Behind a group of controls.</summary>
    public static readonly Color Card = new(37, 43, 53);

    /// <summary>Headings of groups, the selected tab.</summary>
    public static readonly Color Accent = new(93, 163, 230);

    /// <summary>Captions and secondary texts.</summary>
    public static readonly Color Muted = new(160, 170, 186);

    /// <summary>Over the screens while a message, question or overlay is up (premultiplied, as the sprite batch blends).</summary>
    public static readonly Color Backdrop = Color.Black * 0.62f;

    /// <summary>The dialog's own panel.</summary>
    public static readonly Color Dialog = new(46, 53, 65);
}
