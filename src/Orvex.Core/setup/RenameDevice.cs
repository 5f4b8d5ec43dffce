namespace Orvex;

/// <summary>
/// The rename window over the main screen: the new name, OK and cancel. Sits on the window's own object, which
/// "in" shows and "out" hides. When opened from the discovery list it ends the connection once the rename is
/// over, so the list shows the new name. Main thread only.
/// </summary>
public sealed class RenameDevice : Component
{
    /// <summary>Longest name the simulator keeps (a fixed 15-byte field).</summary>
    public const int NAME_LENGTH = 15;

    /// <summary>Disconnect once the rename is over; the session asks through <see cref="ConfigManager.renameShouldDisconnect"/>.</summary>
    public bool SHOULD_DISCONNECT;

    public ScreenAnimator animator = null!;
    public readonly InputField name = new("renameName") { CharacterLimit = NAME_LENGTH };
    public readonly Button okButton = new("renameOk");
    public readonly Button cancelButton = new("renameCancel");

    /// <summary>The window's question, with the name the simulator has now.</summary>
    public readonly TextLabel title = new("renameTitle");

    private Func<bool>? question;
    private IDisposable? captions;
    private string oldName = "";

    public static RenameDevice? Instance => Host.Current?.Single<RenameDevice>();

    public bool IsShown => animator.Target.ActiveSelf;

    protected internal override void Awake()
    {
        Host.ReleaseSingle<RenameDevice>();
        Host.ClaimSingle(this);
        animator ??= new ScreenAnimator(SceneObject);
        captions = Captions.Follow(Host, ShowCaptions);
        okButton.Click += Ok;
        cancelButton.Click += Cancel;
        var session = Host.Single<ConfigManager>();
        if (session == null)
        {
            Log.Error("RenameDevice: no session in the scene; a rename will not end the connection");
            return;
        }
        question = () => SHOULD_DISCONNECT;
        session.renameShouldDisconnect = question;
    }

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        if (Host.Single<RenameDevice>() == this) Host.ReleaseSingle<RenameDevice>();
        var session = Host.Single<ConfigManager>();
        if (session != null && ReferenceEquals(session.renameShouldDisconnect, question)) session.renameShouldDisconnect = () => false;
    }

    public void Show(bool fromMenu, string currentName)
    {
        SHOULD_DISCONNECT = fromMenu;
        name.Text = currentName;
        oldName = currentName;
        ShowCaptions();
        animator.Play(ScreenAnimator.IN);
    }

    public void Ok()
    {
        Hide();
        FullscreenLoad.Show(LocaleDropdown.GetString("pleasewait"), 2, null, false, null);
        ConfigManager.Instance().SetDeviceName(name.Text);
    }

    public void Cancel()
    {
        Hide();
        if (SHOULD_DISCONNECT) ConfigManager.Instance().Disconnect();
    }

    private void ShowCaptions()
    {
        title.Text = Captions.Of("renamequestion", "Rename “{0}”?", RichText.Plain(oldName));
        okButton.Label = Captions.Of("ok", "OK");
        cancelButton.Label = Captions.Of("cancel", "Cancel");
    }

    public void Hide() => animator.Play(ScreenAnimator.OUT);
}
