using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra;
using Myra.Graphics2D.UI.Styles;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Prepares Myra for a game: the game reference, the shipped fonts in the stock skin, and the font resolver of
/// label commands. Call on the game thread after the graphics device exists and before any widget is made:
/// widgets take their style in their constructors.
/// </summary>
public static class UiEnvironment
{
    private const string SkinResource = "Myra.Resources.default_ui_skin.xmms";

    public static void Install(Game game, UiFonts fonts)
    {
        MyraEnvironment.Game = game;
        RichTextDefaults.FontResolver = fonts.Resolve;
        Stylesheet.Current = Skin(fonts);
    }

    /// <summary>Myra's stock skin with its fonts replaced by DejaVu Sans.</summary>
    private static Stylesheet Skin(UiFonts fonts)
    {
        using var stream = typeof(MyraEnvironment).Assembly.GetManifestResourceStream(SkinResource)
            ?? throw new InvalidOperationException("Myra's skin resource " + SkinResource + " is missing");
        using var reader = new StreamReader(stream);
        var faces = new Dictionary<string, SpriteFontBase>
        {
            ["default-font"] = fonts.Regular(),
            ["tooltip-font"] = fonts.Regular(UiFonts.SmallSize),
        };
        return Stylesheet.LoadFromSource(reader.ReadToEnd(), DefaultAssets.DefaultStylesheet.Atlas, faces);
    }
}
