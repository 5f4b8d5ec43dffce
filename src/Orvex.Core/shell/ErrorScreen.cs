namespace Orvex;

/// <summary>
/// The message screen: a panel with a title and a message, tinted by the kind of message, closed by the user.
/// A new message replaces the one on screen. Texts arrive already localised.
/// </summary>
public sealed class ErrorScreen : Component
{
    public Rgba ErrorColor = Rgba.FromBytes(187, 2, 6);
    public Rgba InfoColor = Rgba.FromBytes(106, 186, 92);
    public Rgba WarningColor = Rgba.FromBytes(216, 159, 76);

    private Dictionary<MessageType, Rgba> colors = [];
    private IDisposable? captions;

    /// <summary>The panel shown and hidden; set by the scene before the component is added.</summary>
    public SceneObject errorPanel = null!;
    public readonly ImageView bg = new("errorBackground");
    public readonly TextLabel title = new("errorTitle");
    public readonly TextLabel message = new("errorMessage");
    public readonly Button close = new("errorClose");
    public ScreenAnimator animator = null!;

    public static ErrorScreen Instance() =>
        Host.Current?.Single<ErrorScreen>()
        ?? throw new InvalidOperationException("The ErrorScreen component is missing from the scene.");

    /// <summary>The kind of the message on screen.</summary>
    public MessageType ShownType { get; private set; }

    public bool IsShown => errorPanel.ActiveSelf;

    protected internal override void Awake()
    {
        if (!Host.ClaimSingle(this))
        {
            SceneObject.Destroy();
            return;
        }
        colors = new() { [MessageType.Error] = ErrorColor, [MessageType.Info] = InfoColor, [MessageType.Warning] = WarningColor };
        animator ??= new ScreenAnimator(errorPanel);
        captions = Captions.Follow(Host, () => close.Label = Captions.Of("ok", "OK"));
        close.Click += CloseErrorScreen;
    }

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        if (Host.Single<ErrorScreen>() == this) Host.ReleaseSingle<ErrorScreen>();
    }

    /// <summary>Tells the user once, the frame after the first failed save, that settings cannot be kept and where.</summary>
    protected internal override void Update()
    {
        if (Host.Prefs.TakeSaveFailureNotice() is not { } folder) return;
        ShowError(LocaleDropdown.GetString("prefsunsavedtitle"),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, LocaleDropdown.GetString("prefsunsaved"), folder));
    }

    /// <summary>
    /// A notice the simulator sent as a key of the string tables, already looked up as <paramref name="text"/>. A key
    /// whose table also explains it (the key followed by "info") is shown as a title over that explanation, so the
    /// user learns what happened and what to do; any other is the text alone under an empty title.
    /// </summary>
    public void ShowNotice(MessageType msgType, string key, string text)
    {
        if (LocaleDropdown.TryGetString(key + "info", out var explanation)) Show(msgType, text, explanation);
        else Show(msgType, "", text);
    }

    public void ShowError(string title, string message) => Show(MessageType.Error, title, message);

    public void ShowInfo(string title, string message) => Show(MessageType.Info, title, message);

    public void ShowWarning(string title, string message) => Show(MessageType.Warning, title, message);

    /// <summary>A kind the message screen does not know (the simulator may send any byte) is shown as a warning.</summary>
    public void Show(MessageType msgType, string title, string message)
    {
        if (!colors.TryGetValue(msgType, out var color))
        {
            msgType = MessageType.Warning;
            color = WarningColor;
        }
        ShownType = msgType;
        bg.Color = color;
        this.title.Text = title;
        this.message.Text = message;
        errorPanel.SetActive(true);
        animator.Play(ScreenAnimator.IN);
    }

    public void CloseErrorScreen() => errorPanel.SetActive(false);
}
