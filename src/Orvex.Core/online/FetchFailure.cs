namespace Orvex;

/// <summary>
/// What a page shows when its download failed or took too long: a message in the user's language that says what
/// to do, and a Retry button that starts the download again. Hidden until <see cref="Show"/>; the texts are fetched
/// again after a change of language while the page lives. Main thread only.
/// </summary>
public sealed class FetchFailure
{
    public const string RETRY_KEY = "fetchretry";

    private readonly string messageKey;
    private readonly LocaleHook locale;

    /// <param name="name">The page's name; the controls are named after it.</param>
    /// <param name="messageKey">Table key of the message.</param>
    public FetchFailure(string name, string messageKey)
    {
        this.messageKey = messageKey;
        locale = new LocaleHook(Relabel);
        message = new TextLabel(name + "Failed") { Visible = false };
        retryButton = new Button(name + "Retry") { Visible = false };
    }

    public readonly TextLabel message;
    public readonly Button retryButton;

    /// <summary>Why the last download failed, as logged; empty while none failed.</summary>
    public string Reason { get; private set; } = "";

    public bool Shown => message.Visible;

    public void Show(string reason)
    {
        Reason = reason;
        Relabel();
        message.Visible = retryButton.Visible = true;
    }

    public void Hide()
    {
        Reason = "";
        message.Visible = retryButton.Visible = false;
    }

    /// <summary>Keeps the texts in the language of <paramref name="host"/>'s locale until <see cref="Detach"/>.</summary>
    public void Attach(Host host) => locale.Attach(host);

    public void Detach() => locale.Detach();

    private void Relabel()
    {
        message.Text = LocaleDropdown.GetString(messageKey);
        retryButton.Label = LocaleDropdown.GetString(RETRY_KEY);
    }
}
