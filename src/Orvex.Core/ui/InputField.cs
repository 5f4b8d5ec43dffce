namespace Orvex;

/// <summary>How an input field shows its text.</summary>
public enum InputContentType
{
    Standard,
    Password,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>
/// A text input. <see cref="ValueChanged"/> is raised when the text changes, <see cref="EndEdit"/> when the user
/// finishes editing (Enter or focus lost). A password field is drawn masked unless <see cref="ShowPassword"/>.
/// </summary>
public sealed class InputField(string name, string text = "", InputContentType contentType = InputContentType.Standard) : Control(name)
{
    private string text = text;
    private InputContentType contentType = contentType;
    private bool showPassword;
    private string placeholder = "";
    private int characterLimit;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public string Text
    {
        get => text;
        set
        {
            if (SetField(ref text, Limit(value ?? ""))) ValueChanged?.Invoke(text);
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set => SetField(ref contentType, value);
    }

    /// <summary>When on, a password field shows its text in the clear.</summary>
    public bool ShowPassword
    {
        get => showPassword;
        set => SetField(ref showPassword, value);
    }

    /// <summary>True when the view must mask the text.</summary>
    public bool Masked => contentType == InputContentType.Password && !showPassword;

    public string Placeholder
    {
        get => placeholder;
        set => SetField(ref placeholder, value ?? "");
    }

    /// <summary>Longest text accepted; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => SetField(ref characterLimit, Math.Max(0, value));
    }

    public void SetTextWithoutNotify(string value) => SetField(ref text, Limit(value ?? ""));

    /// <summary>Called by the view (or a test) when the user ends an edit.</summary>
    public void SubmitEdit() => EndEdit?.Invoke(text);

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;
}
