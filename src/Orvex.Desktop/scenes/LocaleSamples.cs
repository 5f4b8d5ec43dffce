namespace Orvex.Desktop.Scenes;

/// <summary>The language bench: a few texts of the string table, looked up again whenever the language changes.</summary>
public sealed class LocaleSamples : Component
{
    public static readonly string[] Keys = ["connecting", "restartsim", "connectionlost", "unabletoconnect", "nowifi", "ingame"];

    public LocaleDropdown locale = null!;

    public IReadOnlyList<TextLabel> Texts { get; } = Keys.Select(k => new TextLabel("sample-" + k)).ToArray();

    protected override void Awake()
    {
        // The locale applies its table first: it subscribed before this sample existed.
        locale.langDropdown.ValueChanged += _ => LookUp();
        LookUp();
    }

    private void LookUp()
    {
        for (var i = 0; i < Keys.Length; i++)
            Texts[i].Text = "<color=#A0AABA>" + Keys[i] + "</color>   " + LocaleDropdown.GetString(Keys[i]);
    }
}
