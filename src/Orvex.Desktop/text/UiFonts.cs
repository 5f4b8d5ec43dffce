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
        var system = new FontSystem();
        system.AddFont(File.ReadAllBytes(file));
        return system;
    }
}
