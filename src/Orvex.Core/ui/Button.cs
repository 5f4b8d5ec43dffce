namespace Orvex;

/// <summary>A pressable button with a label. <see cref="Press"/> raises <see cref="Click"/> only while interactable.</summary>
public sealed class Button(string name, string label = "") : Control(name)
{
    private string label = label;
    private Rgba color = Rgba.White;

    public event Action? Click;

    /// <summary>Raised when the pointer goes down / up on the button (hold gestures).</summary>
    public event Action? PointerDown;
    public event Action? PointerUp;

    public string Label
    {
        get => label;
        set => SetField(ref label, value ?? "");
    }

    /// <summary>Tint of the button's image.</summary>
    public Rgba Color
    {
        get => color;
        set => SetField(ref color, value);
    }

    public void Press()
    {
        if (Interactable && Visible) Click?.Invoke();
    }

    public void Down()
    {
        if (Interactable && Visible) PointerDown?.Invoke();
    }

    public void Up()
    {
        if (Interactable && Visible) PointerUp?.Invoke();
    }
}
