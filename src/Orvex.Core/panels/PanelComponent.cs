namespace Orvex;

/// <summary>
/// Base of the feature panels: the session, the connected device and the shell services they talk through.
/// Every member runs on the main thread.
/// </summary>
public abstract class PanelComponent : Component
{
    /// <summary>The session of this host; absent only in scenes built without one.</summary>
    protected ConfigManager? Session => Host.Single<ConfigManager>();

    protected ZavOvudad? Device => Session?.Device;

    /// <summary>The connected model; <see cref="DeviceType.ORV1"/> while nothing is connected, as the builders assume.</summary>
    protected DeviceType Model => Device?.DeviceType ?? DeviceType.ORV1;

    protected void ShowError(string title, string text) => Host.Single<ErrorScreen>()?.ShowError(title, text);

    protected void ShowWarning(string title, string text) => Host.Single<ErrorScreen>()?.ShowWarning(title, text);

    protected static string L(string key) => LocaleDropdown.GetString(key);

    /// <summary>Keeps this panel's own captions in the current language: see <see cref="PanelText.Follow"/>.</summary>
    protected void Captions(Action apply) => PanelText.Follow(this, apply);

    /// <summary>
    /// Runs <paramref name="steps"/> as a sequence of this panel. A hidden panel has nothing on screen to wait
    /// for, so its steps run to the end at once instead (waits skipped) rather than being lost. Only for steps
    /// whose waits are plain delays.
    /// </summary>
    protected Sequence? RunOrFinish(IEnumerable<Wait?> steps)
    {
        if (IsActiveAndEnabled) return StartSequence(steps);
        foreach (var _ in steps) { }
        return null;
    }
}
