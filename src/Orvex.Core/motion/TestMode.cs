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

    private IDisposable? captions;

    protected internal override void Awake()
    {
        configManager ??= Host.Single<ConfigManager>();
        captions = Captions.Follow(Host, () => buzzerDisabled.Text = Captions.Of("testenvbuzzeroff", "Buzzer disabled"));
    }

    protected internal override void OnDestroy() => captions?.Dispose();

    public void Show(bool buzzerEnabled)
    {
        configManager?.StopDevice(false, null, null);
        FullscreenLoad.Show(Captions.Of("testenvsettingup", "Setting up test environment"), 0.5f);
        buzzerDisabled.Visible = !buzzerEnabled;
        wrapper.SetActive(true);
        blocker?.SetActive(true);
    }

    public void Hide()
    {
        FullscreenLoad.Show(Captions.Of("testenvexiting", "Exiting test environment"), 0.1f);
        configManager?.StopDevice(true, null, null);
        wrapper.SetActive(false);
        blocker?.SetActive(false);
    }
}
