namespace Orvex;

/// <summary>The show-password switch beside a password field.</summary>
public sealed class PasswordInput : Component
{
    /// <summary>The field this switch belongs to; set by the scene.</summary>
    public InputField field = null!;

    public readonly Toggle show = new("showPassword");

    /// <summary>Raised when the field should take the input focus.</summary>
    public event Action<InputField>? FocusRequested;

    protected internal override void Awake() => show.ValueChanged += ShowPassword;

    public void ShowPassword(bool b)
    {
        // Only whether the text shows is logged, never the text.
        Log.Info(b ? "True" : "False");
        field.ContentType = b ? InputContentType.Standard : InputContentType.Password;
        FocusRequested?.Invoke(field);
    }
}
