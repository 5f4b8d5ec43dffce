namespace Orvex;

/// <summary>
/// The question dialog: a question, yes and no, and on request a one-line input whose text goes to the yes
/// action. A new question replaces the one on screen.
/// </summary>
public sealed class DialogScript : Component
{
    /// <summary>Takes the input's text at the moment yes was pressed.</summary>
    public delegate void CustomAction(string input);

    public readonly TextLabel question = new("dialogQuestion");
    public readonly InputField inputf = new("dialogInput");
    public readonly Button yesButton = new("dialogYes");
    public readonly Button noButton = new("dialogNo");

    /// <summary>The dialog's own panel; "in" shows it, "out" hides it.</summary>
    public ScreenAnimator animator = null!;

    private CustomAction? yes;
    private IDisposable? captions;
    private Action? no;

    public static DialogScript? Instance => Host.Current?.Single<DialogScript>();

    public bool IsShown => animator.Target.ActiveSelf;

    protected internal override void Awake()
    {
        // The newest dialog is the one everybody talks to.
        Host.ReleaseSingle<DialogScript>();
        Host.ClaimSingle(this);
        captions = Captions.Follow(Host, () =>
        {
            yesButton.Label = Captions.Of("yes", "Yes");
            noButton.Label = Captions.Of("no", "No");
        });
        yesButton.Click += Yes;
        noButton.Click += No;
    }

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        if (Host.Single<DialogScript>() == this) Host.ReleaseSingle<DialogScript>();
    }

    public void Show(string question, CustomAction? yes, Action? no, bool input)
    {
        this.yes = yes;
        this.no = no;
        this.question.Text = question;
        animator.Play(ScreenAnimator.IN);
        inputf.Visible = input;
    }

    public void Yes()
    {
        yes?.Invoke(inputf.Text);
        animator.Play(ScreenAnimator.OUT);
    }

    public void No()
    {
        no?.Invoke();
        animator.Play(ScreenAnimator.OUT);
    }
}
