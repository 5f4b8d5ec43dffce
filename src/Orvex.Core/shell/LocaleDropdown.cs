namespace Orvex;

/// <summary>
/// Holds the current string table, answers every lookup of the application by lower-case key, offers the
/// language choice and remembers it under "locale".
/// </summary>
public sealed class LocaleDropdown : Component
{
    public const string LOCALE_KEY = "locale";
    public const string DEFAULT_LOCALE = "English (en)";

    public readonly Dropdown langDropdown = new("langDropdown");

    /// <summary>The locales offered; the shipped tables unless the scene gives others.</summary>
    public IReadOnlyList<StringTable> _localizedStringTable = StringTables.Shipped;

    private StringTable? _currentStringTable;

    public StringTable? CurrentTable => _currentStringTable;

    /// <summary>Raised after the language changed: whatever shows a table's text fetches it again.</summary>
    public event Action? LocaleChanged;

    protected internal override void Awake()
    {
        Host.ReleaseSingle<LocaleDropdown>();
        Host.ClaimSingle(this);
        if (ReferenceEquals(_localizedStringTable, StringTables.Shipped)) _localizedStringTable = StringTables.OfferedBy(Host);
        langDropdown.SetOptions(_localizedStringTable.Select(t => t.Name));
        langDropdown.SetValueWithoutNotify(0);
        if (_localizedStringTable.Count > 0) _currentStringTable = _localizedStringTable[0];
        langDropdown.ValueChanged += LocaleSelected;

        var saved = Host.Prefs.GetString(LOCALE_KEY, DEFAULT_LOCALE);
        Log.Info("Saved Locale: " + saved);
        var index = langDropdown.Options.ToList().IndexOf(saved);
        LocaleSelected(index < 0 ? 0 : index);
        langDropdown.SetValueWithoutNotify(index < 0 ? 0 : index);
    }

    protected internal override void OnDestroy()
    {
        if (Host.Single<LocaleDropdown>() == this) Host.ReleaseSingle<LocaleDropdown>();
    }

    /// <summary>The text of <paramref name="key"/> in the chosen language; the normalised key itself when missing.</summary>
    public static string GetString(string key)
    {
        if (TryGetString(key, out var text)) return text;
        var table = Host.Current?.Single<LocaleDropdown>()?._currentStringTable;
        Log.Error(table == null ? "No string table loaded for key " + LogText.Of(text) : "Missing string for key " + LogText.Of(text) + " in " + table.Name);
        return text;
    }

    /// <summary>
    /// As <see cref="GetString"/>, without a log line when the key is missing: for keys that arrive from the
    /// simulator, whose log lines the caller limits.
    /// </summary>
    public static bool TryGetString(string key, out string text)
    {
        var normalised = (key ?? "").ToLowerInvariant().Trim();
        var table = Host.Current?.Single<LocaleDropdown>()?._currentStringTable;
        if (table != null && table.Strings.TryGetValue(normalised, out var found))
        {
            text = found;
            return true;
        }
        text = normalised;
        return false;
    }

    public void LocaleSelected(int index)
    {
        if (index < 0 || index >= _localizedStringTable.Count) return;
        _currentStringTable = _localizedStringTable[index];
        Log.Info("Selected locale: " + _currentStringTable.Name);
        Host.Prefs.SetString(LOCALE_KEY, _currentStringTable.Name);
        Host.Prefs.Save();
        LocaleChanged?.Invoke();
    }
}
