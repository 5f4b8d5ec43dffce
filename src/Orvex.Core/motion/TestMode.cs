namespace Orvex;

/// <summary>
/// Opens and closes the test environment panel; the simulator is stopped on the way in and parked on the way
/// out, so nothing moves while the user tries things there. Main thread only.
/// </summary>
public sealed class TestMode : Component
{
    /// <summary>The test environment panel; set by the scene.</summary>
    public SceneObject wrapper = null!;

    /// <summary>Covers the rest of the screen while the panel is open; optional.</summary>
    public SceneObject? blocker;

    public ConfigManager? configManager;

    /// <summary>Notice shown in the panel when the buzzer is switched off.</summary>
    public readonly TextLabel buzzerDisabled = new("buzzerDisabled", "Buzzer disabled") { Visible = false };

    protected internal override void Awake() => configManager ??= Host.Single<ConfigManager>();

    public void Show(bool buzzerEnabled)
    {
        configManager?.StopDevice(false, null, null);
        FullscreenLoad.Show("Setting up test environment", 0.5f);
        buzzerDisabled.Visible = !buzzerEnabled;
        wrapper.SetActive(true);
        blocker?.SetActive(true);
    }

    public void Hide()
    {
        FullscreenLoad.Show("Exiting test environment", 0.1f);
        configManager?.StopDevice(true, null, null);
        wrapper.SetActive(false);
        blocker?.SetActive(false);
    }
}
