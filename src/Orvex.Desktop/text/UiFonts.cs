using FontStashSharp;

namespace Orvex.Desktop.Text;

/// <summary>
/// The shipped DejaVu Sans faces (regular and bold) at any size. Myra's built-in font lacks glyphs the texts use
/// ("✔", "∞"), so every widget draws with these. Fonts rasterise lazily; create on the game thread.
/// </summary>
public sealed class UiFonts
{
    public const int DefaultSize = 18;
    public const int SmallSize = 15;

    /// <summary>
    /// Side of a glyph atlas texture. A screen's sizes of one face fit in this; a face that needs more gets a further
    /// atlas of its own. FontStashSharp's 1024 would hold four times as much, most of it never drawn into, in every face.
    /// </summary>
    public const int AtlasSide = 512;

    private readonly FontSystem regular;
    private readonly FontSystem bold;

    private UiFonts(FontSystem regular, FontSystem bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>Where the fonts ship: beside the executable, never the working directory.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static UiFonts Load(string? directory = null)
    {
        directory ??= DefaultDirectory;
        return new UiFonts(
            Face(Path.Combine(directory, "DejaVuSans.ttf")),
            Face(Path.Combine(directory, "DejaVuSans-Bold.ttf")));
    }

    public SpriteFontBase Regular(int size = DefaultSize) => regular.GetFont(size);

    public SpriteFontBase Bold(int size = DefaultSize) => bold.GetFont(size);

    /// <summary>Font for a <see cref="LabelMarkup.FontParameter"/> command; the default face for one it cannot read.</summary>
    public SpriteFontBase Resolve(string parameter) =>
        LabelMarkup.ParseFont(parameter, out var isBold, out var size)
            ? (isBold ? Bold(size) : Regular(size))
            : Regular();

    private static FontSystem Face(string file)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSide, TextureHeight = AtlasSide });
        system.AddFont(File.ReadAllBytes(file));
        return system;
    }
}
