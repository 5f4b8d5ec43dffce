namespace Orvex.Desktop.Scenes;

/// <summary>The message screen's bench: one button per kind of message, each showing a sample of that kind.</summary>
public sealed class MessageSamples : Component
{
    public readonly Button error = new("sampleError", "Error") { Color = Rgba.FromBytes(187, 2, 6) };
    public readonly Button info = new("sampleInfo", "Information") { Color = Rgba.FromBytes(106, 186, 92) };
    public readonly Button warning = new("sampleWarning", "Warning") { Color = Rgba.FromBytes(216, 159, 76) };

    protected override void Awake()
    {
        error.Click += () => ErrorScreen.Instance().ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("connectionlost"));
        info.Click += () => ErrorScreen.Instance().ShowInfo(LocaleDropdown.GetString("pleasewait"), LocaleDropdown.GetString("simrestarting"));
        warning.Click += () => ErrorScreen.Instance().ShowWarning("Not supported",
            "Not supported by this device. Please use the hardware switch near the backside swivel wheel");
    }

    protected override void Start() => error.Press();
}
