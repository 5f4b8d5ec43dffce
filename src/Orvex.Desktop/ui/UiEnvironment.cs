using System.Globalization;
using System.Xml.Linq;
using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI.Styles;
using Orvex.Desktop.Text;
using StbImageSharp;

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

    private static Task<SkinSource>? prepared;

    /// <summary>
    /// Reads and decodes the skin on a worker, so that <see cref="Install"/> finds it ready: call as early as the
    /// process can, before the window is made. Optional; without it <see cref="Install"/> reads the skin itself.
    /// </summary>
    public static void Prepare() => prepared ??= Task.Run(SkinSource.Read);

    public static void Install(Game game, UiFonts fonts)
    {
        MyraEnvironment.Game = game;
        RichTextDefaults.FontResolver = fonts.Resolve;
        var source = prepared?.GetAwaiter().GetResult() ?? SkinSource.Read();
        // Read once: a later window (a test's) reads it anew rather than the process keeping the pixels.
        prepared = null;
        Stylesheet.Current = Skin(game.GraphicsDevice, fonts, source);
    }

    /// <summary>Myra's stock skin with its fonts replaced by DejaVu Sans.</summary>
    private static Stylesheet Skin(GraphicsDevice device, UiFonts fonts, SkinSource source)
    {
        var faces = new Dictionary<string, SpriteFontBase>
        {
            ["default-font"] = fonts.Regular(),
            ["tooltip-font"] = fonts.Regular(UiFonts.SmallSize),
        };
        var atlas = TextureRegionAtlas.Load(source.Atlas, _ =>
        {
            var texture = new Texture2D(device, source.Width, source.Height);
            texture.SetData(source.Pixels);
            return texture;
        });
        return Stylesheet.LoadFromSource(source.Skin, atlas, faces);
    }

    /// <summary>
    /// The stock skin read straight from Myra's resources: its styles, its atlas's regions and the atlas's pixels
    /// (premultiplied, as Myra draws), cut below the lowest region: the stock picture is 1024 pixels square but
    /// its regions use the top 147 rows. Myra's own default stylesheet would bring the atlas too, but loads
    /// its fonts and a second copy of the skin with it, a seventh of a second before the first frame.
    /// </summary>
    private sealed record SkinSource(string Skin, string Atlas, byte[] Pixels, int Width, int Height)
    {
        public static SkinSource Read()
        {
            var atlas = Text(AtlasResource);
            using var stream = Resource(AtlasImageResource);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var used = Math.Clamp(UsedRows(atlas), 1, image.Height);
            var pixels = image.Data.AsSpan(0, image.Width * used * 4).ToArray();
            DefaultColorProcessors.PremultiplyAlpha(pixels);
            return new SkinSource(Text(SkinResource), atlas, pixels, image.Width, used);
        }

        /// <summary>Rows down to the bottom of the lowest region; every row when a region cannot be read.</summary>
        private static int UsedRows(string atlas)
        {
            var bottom = 0;
            foreach (var region in XDocument.Parse(atlas).Root!.Elements())
            {
                if (!int.TryParse((string?)region.Attribute("Top"), NumberStyles.None, CultureInfo.InvariantCulture, out var top)
                    || !int.TryParse((string?)region.Attribute("Height"), NumberStyles.None, CultureInfo.InvariantCulture, out var height))
                    return int.MaxValue;
                bottom = Math.Max(bottom, top + height);
            }
            return bottom;
        }

        private static string Text(string name)
        {
            using var reader = new StreamReader(Resource(name));
            return reader.ReadToEnd();
        }

        private static Stream Resource(string name) =>
            typeof(MyraEnvironment).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("Myra's skin resource " + name + " is missing");
    }
}
