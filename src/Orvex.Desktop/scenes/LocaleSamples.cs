using System.Globalization;

namespace Orvex.Desktop.Scenes;

/// <summary>The language bench: a few texts of the string table, looked up again whenever the language changes.</summary>
public sealed class LocaleSamples : Component
{
    public static readonly string[] Keys = ["connecting", "restartsim", "connectionlost", "unabletoconnect", "nowifi", "ingame"];

    private IDisposable? captions;

    public IReadOnlyList<TextLabel> Texts { get; } = Keys.Select(k => new TextLabel("sample-" + k)).ToArray();

    protected override void Awake() => captions = Captions.Follow(Host, LookUp);

    protected override void OnDestroy() => captions?.Dispose();

    private void LookUp()
    {
        // A text with a placeholder shows it filled, as the app would: with the sample simulator's address.
        for (var i = 0; i < Keys.Length; i++)
            Texts[i].Text = "<color=#A0AABA>" + Keys[i] + "</color>   "
                + string.Format(CultureInfo.InvariantCulture, LocaleDropdown.GetString(Keys[i]), SceneApp.SampleAddress);
    }
}
