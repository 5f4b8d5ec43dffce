using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.TextureAtlases;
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
    private const string AtlasResource = "Myra.Resources.default_ui_skin.xmat";
    private const string AtlasImageResource = "Myra.Resources.default_ui_skin.png";

    public static void Install(Game game, UiFonts fonts)
    {
        MyraEnvironment.Game = game;
        RichTextDefaults.FontResolver = fonts.Resolve;
        Stylesheet.Current = Skin(game.GraphicsDevice, fonts);
    }

    /// <summary>Myra's stock skin with its fonts replaced by DejaVu Sans.</summary>
    private static Stylesheet Skin(GraphicsDevice device, UiFonts fonts)
    {
        var faces = new Dictionary<string, SpriteFontBase>
        {
            ["default-font"] = fonts.Regular(),
            ["tooltip-font"] = fonts.Regular(UiFonts.SmallSize),
        };
        return Stylesheet.LoadFromSource(ResourceText(SkinResource), Atlas(device), faces);
    }

    /// <summary>
    /// The stock skin's picture atlas, read straight from Myra's resources. Myra's own default stylesheet would bring
    /// it too, but loads its fonts and a second copy of the skin with it: a seventh of a second before the first frame.
    /// </summary>
    private static TextureRegionAtlas Atlas(GraphicsDevice device) =>
        TextureRegionAtlas.Load(ResourceText(AtlasResource), _ =>
        {
            using var image = Resource(AtlasImageResource);
            // Myra draws with premultiplied alpha, as its asset loader prepares the atlas.
            return Texture2D.FromStream(device, image, DefaultColorProcessors.PremultiplyAlpha);
        });

    private static string ResourceText(string name)
    {
        using var reader = new StreamReader(Resource(name));
        return reader.ReadToEnd();
    }

    private static Stream Resource(string name) =>
        typeof(MyraEnvironment).Assembly.GetManifestResourceStream(name)
        ?? throw new InvalidOperationException("Myra's skin resource " + name + " is missing");
}
