namespace Orvex;

/// <summary>
/// The loading overlay: a cover with a text, an optional cancel button and an optional time-out after which it
/// hides itself and runs the time-out action. The component sits on an always-active object; the cover is its
/// <see cref="wrapper"/>.
/// </summary>
public sealed class FullscreenLoad : Component
{
    public SceneObject wrapper = null!;
    public readonly TextLabel loadText = new("loadText");
    public readonly Button cancelButton = new("loadCancel");

    private Action? cancelAction;
    private Sequence? cor;
    private IDisposable? captions;

    private static FullscreenLoad? Current => Host.Current?.Single<FullscreenLoad>();

    public bool IsShown => wrapper.ActiveSelf;

    protected internal override void Awake()
    {
        Host.ReleaseSingle<FullscreenLoad>();
        Host.ClaimSingle(this);
        Log.Info("FULLCREEN LOAD SINGLETON SET");
        captions = Captions.Follow(Host, () => cancelButton.Label = Captions.Of("cancel", "Cancel"));
        cancelButton.Click += Cancel;
    }

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        if (Host.Single<FullscreenLoad>() == this) Host.ReleaseSingle<FullscreenLoad>();
    }

    public static void Show(string text, float timeout = 0, Action? timeoutAction = null, bool cancelAble = false, Action? cancelAction = null) =>
        Current?.DoShow(text, timeout, timeoutAction, cancelAble, cancelAction);

    public static void Hide() => Current?.DoHide();

    public static void Cancel() => Current?.DoCancel();

    private void DoShow(string text, float timeout, Action? timeoutAction, bool cancelAble, Action? newCancelAction)
    {
        loadText.Text = text;
        wrapper.SetActive(true);
        cancelButton.Visible = cancelAble;
        if (newCancelAction != null) cancelAction = newCancelAction;
        // An earlier timer keeps running: it hides whatever is shown when it runs out.
        if (timeout != 0) cor = StartSequence(TimeoutSteps(timeout, timeoutAction));
    }

    private IEnumerable<Wait?> TimeoutSteps(float timeout, Action? timeoutAction)
    {
        yield return Wait.Seconds(timeout);
        DoHide();
        timeoutAction?.Invoke();
    }

    private void DoHide()
    {
        StopSequence(cor);
        wrapper.SetActive(false);
    }

    private void DoCancel()
    {
        cancelAction?.Invoke();
        DoHide();
    }
}
