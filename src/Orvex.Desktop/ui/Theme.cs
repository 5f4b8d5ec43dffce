using Microsoft.Xna.Framework;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Ui;

/// <summary>The app's colours, spacing and text sizes; every view group draws with these.</summary>
public static class Theme
{
    /// <summary>Behind every screen.</summary>
    public static readonly Color Background = new(24, 28, 34);

    /// <summary>Behind the status bar row.</summary>
    public static readonly Color Bar = new(36, 42, 52);

    /// <summary>Behind pages that open over the main screen.</summary>
    public static readonly Color Page = new(30, 35, 43, 245);

    /// <summary>Behind a group of controls.</summary>
    public static readonly Color Card = new(37, 43, 53);

    /// <summary>A card pointed at, or one standing in for a picture still loading.</summary>
    public static readonly Color CardOver = new(45, 52, 64);

    /// <summary>Headings of groups, the selected tab.</summary>
    public static readonly Color Accent = new(93, 163, 230);

    /// <summary>The fill of the one button a screen is about.</summary>
    public static readonly Color Primary = new(47, 111, 181);

    /// <summary>Captions and secondary texts.</summary>
    public static readonly Color Muted = new(160, 170, 186);

    /// <summary>Amber: the link health's warning, the reconnect offer's edge, a notice that something is off.</summary>
    public static readonly Color Warning = HealthColors.Warning.ToXna();

    /// <summary>Behind a notice that all is ready (a device already set up).</summary>
    public static readonly Color Notice = new(44, 84, 60);

    /// <summary>Under a caption drawn over a picture (premultiplied).</summary>
    public static readonly Color Band = new Color(12, 14, 18) * 0.78f;

    /// <summary>The unfilled part of a gauge.</summary>
    public static readonly Color Track = new(54, 62, 76);

    /// <summary>Where the simulator is: its dot, cross and column of figures.</summary>
    public static readonly Color Simulator = new(240, 128, 40);

    /// <summary>Where the game asked it to be.</summary>
    public static readonly Color Game = new(92, 170, 240);

    /// <summary>Over the screens while a message, question or overlay is up (premultiplied, as the sprite batch blends).</summary>
    public static readonly Color Backdrop = Color.Black * 0.62f;

    /// <summary>Over a setup screen while a window is open on it.</summary>
    public static readonly Color WindowBackdrop = new(10, 12, 16, 200);

    /// <summary>The dialog's own panel.</summary>
    public static readonly Color Dialog = new(46, 53, 65);

    /// <summary>Between the widgets of a group and between groups.</summary>
    public const int Gap = 12;

    /// <summary>Between the rows of a list.</summary>
    public const int ListGap = 6;

    /// <summary>Around a whole screen.</summary>
    public const int ScreenPadding = 24;

    public const int TextSize = UiFonts.DefaultSize;
    public const int SmallSize = UiFonts.SmallSize;

    /// <summary>Figures and captions packed into tables and corners.</summary>
    public const int FineSize = 14;

    public const int HeadingSize = 15;

    /// <summary>Titles: of an overlay page, of a panel page and of a setup screen.</summary>
    public const int PageTitleSize = 24;

    public const int TitleSize = 26;
    public const int ScreenTitleSize = 28;
}
