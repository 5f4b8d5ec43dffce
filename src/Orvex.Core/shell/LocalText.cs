namespace Orvex;

/// <summary>
/// A caption by its string-table key, with the English text that stands while the table lacks the key. Read
/// <see cref="Text"/> where it is shown, again after <see cref="LocaleDropdown.LocaleChanged"/>.
/// </summary>
public sealed record LocalText(string Key, string English)
{
    public string Text => Captions.Of(Key, English);

    public override string ToString() => Text;
}
