namespace Orvex;

/// <summary>
/// A text on screen, with its colour. The text may carry colour and size markup
/// (<c>&lt;color=red&gt;…&lt;/color&gt;</c>, <c>&lt;size=6&gt;…&lt;/size&gt;</c>); the view translates it.
/// </summary>
public sealed class TextLabel(string name, string text = "") : Control(name)
{
    private string text = text;
    private Rgba color = Rgba.White;

    public string Text
    {
        get => text;
        set => SetField(ref text, value ?? "");
    }

    public Rgba Color
    {
        get => color;
        set => SetField(ref color, value);
    }
}
