namespace Orvex;

/// <summary>
/// Covers the screen after a time without input; any key, button or touch removes the cover. A running simulator
/// counts as activity: the live view it moves stays in sight, and a start removes the cover. The delay is kept
/// under "SCREENSAVER" in seconds (0 = off) and chosen in whole minutes; its choices follow the language.
/// </summary>
public sealed class ScreenSaver : Component
{
    public const string SCREENSAVER_KEY = "SCREENSAVER";

    public int timeout;
    public float timer = 60;

    /// <summary>The cover; set by the scene.</summary>
    public SceneObject wrapper = null!;

    /// <summary>False while the cover is up: the scene is not drawn.</summary>
    public bool camDrawing = true;

    public readonly Dropdown screenSaverDropdown = new("screenSaverDropdown");

    /// <summary>Whether any key, button or touch is held this frame; the desktop sets it from its input.</summary>
    public Func<bool> anyInputHeld = () => false;

    private IDisposable? captions;

    protected internal override void Awake()
    {
        // Options a scene gave stay as given; the minutes made here follow the language.
        if (screenSaverDropdown.Options.Count == 0) captions = Captions.Follow(Host, SetChoices);
        timeout = Host.Prefs.GetInt(SCREENSAVER_KEY, 60);
        timer = timeout;
        screenSaverDropdown.SetValueWithoutNotify(timeout / 60);
        screenSaverDropdown.ValueChanged += ScreenSaverSelected;
    }

    private void SetChoices()
    {
        var chosen = screenSaverDropdown.Value;
        screenSaverDropdown.SetOptions(Enumerable.Range(0, 31)
            .Select(i => i == 0 ? Captions.Of("screensaveroff", "Off") : Captions.Of("screensaverminutes", "{0} min", i)));
        screenSaverDropdown.SetValueWithoutNotify(chosen);
    }

    /// <summary>Whether the simulator is moving under the session's control (running or rocking).</summary>
    private bool SimulatorRunning => Host.Single<ConfigManager>()?.State is ConfigState.Started or ConfigState.Rocking;

    public void ScreenSaverSelected(int index)
    {
        timeout = index * 60;
        Host.Prefs.SetInt(SCREENSAVER_KEY, timeout);
        Host.Prefs.Save();
        timer = timeout;
    }

    public bool Shown => wrapper.ActiveSelf;

    protected internal override void OnDestroy() => captions?.Dispose();

    protected internal override void Update()
    {
        if (timeout == 0) return;
        if (anyInputHeld() || SimulatorRunning)
        {
            if (Shown)
            {
                camDrawing = true;
                wrapper.SetActive(false);
            }
            timer = timeout;
        }
        if (Shown) return;
        timer -= (float)Clock.DeltaTime;
        if (timer <= 0)
        {
            wrapper.SetActive(true);
            camDrawing = false;
        }
    }
}
