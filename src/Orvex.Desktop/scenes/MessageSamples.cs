namespace Orvex.Desktop.Scenes;

/// <summary>The message screen's bench: one button per kind of message, each showing a sample of that kind.</summary>
public sealed class MessageSamples : Component
{
    public readonly Button error = new("sampleError") { Color = Rgba.FromBytes(187, 2, 6) };
    public readonly Button info = new("sampleInfo") { Color = Rgba.FromBytes(106, 186, 92) };
    public readonly Button warning = new("sampleWarning") { Color = Rgba.FromBytes(216, 159, 76) };

    private IDisposable? captions;

    protected override void Awake()
    {
        captions = Captions.Follow(Host, () =>
        {
            error.Label = Captions.Of("error", "Error");
            info.Label = Captions.Of("messageinfo", "Information");
            warning.Label = Captions.Of("messagewarning", "Warning");
        });
        error.Click += () => ErrorScreen.Instance().ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("connectionlost"));
        info.Click += () => ErrorScreen.Instance().ShowInfo(LocaleDropdown.GetString("pleasewait"), LocaleDropdown.GetString("simrestarting"));
        warning.Click += () => ErrorScreen.Instance().ShowWarning(LocaleDropdown.GetString("devicestarted"), LocaleDropdown.GetString("pleasestopdevice"));
    }

    protected override void Start() => error.Press();

    protected override void OnDestroy() => captions?.Dispose();
}
