using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// Keeps texts readable on a background whose colour the scene sets (the message screen's three kinds): dark text
/// on a light colour, white on a dark one. Bind the texts first: this runs after their own bindings.
/// </summary>
public sealed class ContrastBinding : IDisposable
{
    public static readonly Color Dark = new(24, 22, 20);

    private readonly ImageView background;
    private readonly (TextLabel Model, Label Widget)[] texts;
    private bool disposed;

    public ContrastBinding(ImageView background, params (TextLabel Model, Label Widget)[] texts)
    {
        this.background = background;
        this.texts = texts;
        background.Changed += Refresh;
        foreach (var t in texts) t.Model.Changed += Refresh;
        Refresh();
    }

    /// <summary>The text colour for a background: by its relative luminance (sRGB weights).</summary>
    public static Color TextOn(Rgba background)
    {
        var luminance = 0.2126 * Linear(background.R) + 0.7152 * Linear(background.G) + 0.0722 * Linear(background.B);
        // Black text wins contrast above about 0.18; white text below.
        return luminance > 0.18 ? Dark : Color.White;
    }

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private void Refresh()
    {
        var color = TextOn(background.Color);
        foreach (var t in texts) t.Widget.TextColor = color;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        background.Changed -= Refresh;
        foreach (var t in texts) t.Model.Changed -= Refresh;
    }
}
