using StbImageSharp;

namespace Orvex.Desktop.Tests;

/// <summary>A decoded PNG file, to look at screenshots without a graphics device.</summary>
public sealed class Png
{
    private readonly byte[] rgba;

    private Png(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        rgba = image.Data;
    }

    public static Png Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Number of pixels of exactly this colour.</summary>
    public int Count((byte R, byte G, byte B) color)
    {
        var n = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] == color.R && rgba[i + 1] == color.G && rgba[i + 2] == color.B) n++;
        return n;
    }

    /// <summary>Mean colour of each cell of a <paramref name="columns"/> × <paramref name="rows"/> grid over the picture.</summary>
    public IReadOnlyList<(double R, double G, double B)> CellMeans(int columns, int rows)
    {
        var means = new List<(double, double, double)>();
        for (var row = 0; row < rows; row++)
        for (var column = 0; column < columns; column++)
        {
            double r = 0, g = 0, b = 0;
            var n = 0;
            for (var y = row * Height / rows; y < (row + 1) * Height / rows; y++)
            for (var x = column * Width / columns; x < (column + 1) * Width / columns; x++)
            {
                var p = this[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
            means.Add((r / n, g / n, b / n));
        }
        return means;
    }
}
