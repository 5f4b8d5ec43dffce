namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The controls that open and close the test environment through <see cref="TestMode"/>, so the simulator is
/// stopped on the way in and parked on the way out. The page may also be opened or closed by name (the page menu,
/// the close button of the pages); that is noticed on the next frame and handled the same way, so the simulator
/// never moves under an open test environment and is never left unparked after it. The buzzer notice follows
/// the session's buzzer switch; the captions follow the language. Sits on the test mode's object; main thread only.
/// </summary>
public sealed class TestEnvironmentControls : Component
{
    public TestMode testMode = null!;

    /// <summary>The session, for its buzzer switch; the host's when not given.</summary>
    public ConfigManager? config;

    public readonly Button enter = new("enterTestEnvironment", "TEST ENVIRONMENT");
    public readonly Button leave = new("leaveTestEnvironment", "LEAVE TEST ENVIRONMENT");

    /// <summary>True between entering and leaving.</summary>
    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        config ??= Host.Single<ConfigManager>();
        enter.Click += Enter;
        leave.Click += Leave;
        captions = Captions.Follow(Host, Caption);
    }

    private IDisposable? captions;

    protected override void OnDestroy() => captions?.Dispose();

    private void Caption()
    {
        enter.Label = ExtrasText.Get("testenventer", "TEST ENVIRONMENT");
        leave.Label = ExtrasText.Get("testenvleave", "LEAVE TEST ENVIRONMENT");
    }

    public void Enter()
    {
        if (IsOpen) return;
        IsOpen = true;
        testMode.Show(config?.buzzerToggle.IsOn ?? true);
    }

    public void Leave()
    {
        if (!IsOpen) return;
        IsOpen = false;
        testMode.Hide();
    }

    protected override void Update()
    {
        var shown = testMode.wrapper.ActiveSelf;
        if (shown && !IsOpen) Enter();
        else if (!shown && IsOpen) Leave();
    }

    /// <summary>Adds the controls beside <paramref name="testMode"/>.</summary>
    public static TestEnvironmentControls AddTo(TestMode testMode, ConfigManager? config) =>
        testMode.SceneObject.GetComponent<TestEnvironmentControls>()
        ?? testMode.SceneObject.AddComponent(new TestEnvironmentControls { testMode = testMode, config = config });
}
