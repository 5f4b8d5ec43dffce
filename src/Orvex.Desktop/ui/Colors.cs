using Microsoft.Xna.Framework;

namespace Orvex.Desktop.Ui;

/// <summary>Conversion from the scene's colours to MonoGame's; the app's own colours are in <see cref="Theme"/>.</summary>
public static class Colors
{
    public static Color ToXna(this Rgba c) => new(c.R8, c.G8, c.B8, c.A8);
}
