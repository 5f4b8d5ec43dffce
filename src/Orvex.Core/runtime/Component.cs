namespace Orvex;

/// <summary>
/// Base of every behaviour of the application. Lifecycle calls come from the <see cref="Host"/> on the main
/// thread: <see cref="Awake"/> when added, <see cref="OnEnable"/>/<see cref="OnDisable"/> as its object becomes
/// active or inactive, <see cref="Start"/> before its first <see cref="Update"/>, <see cref="OnDestroy"/> when
/// removed, <see cref="OnApplicationQuit"/> when the application ends.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private readonly List<Sequence> sequences = [];

    /// <summary>The object this component sits on; set before <see cref="Awake"/>.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The host that runs this component.</summary>
    public Host Host => SceneObject.Host;

    /// <summary>Host time, frame delta and fixed step.</summary>
    public Clock Clock => Host.Clock;

    internal bool Started { get; set; }
    internal bool Destroyed { get; set; }
    internal bool EnableCalled { get; set; }

    /// <summary>Enabled components on active objects receive updates.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.Host.RefreshEnabled(this);
        }
    }

    /// <summary>True while enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && SceneObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a timed sequence; its first step runs at once, up to its first wait. The sequence ends when it
    /// finishes, when it is stopped through the returned handle, or when this component is disabled or destroyed.
    /// An inactive component cannot start one: the handle comes back already done.
    /// </summary>
    public Sequence StartSequence(IEnumerable<Wait?> steps) => StartSequence(steps.GetEnumerator());

    /// <inheritdoc cref="StartSequence(IEnumerable{Wait?})"/>
    public Sequence StartSequence(IEnumerator<Wait?> steps)
    {
        var sequence = new Sequence(this, steps);
        if (!IsActiveAndEnabled)
        {
            Log.Error("Sequence of " + GetType().Name + " not started: its object is inactive");
            sequence.Stop();
            return sequence;
        }
        sequences.Add(sequence);
        Host.Sequences.Add(sequence);
        sequence.Advance(Clock);
        return sequence;
    }

    /// <summary>Stops a sequence by reference; null and finished ones are ignored.</summary>
    public static void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences()
    {
        foreach (var s in sequences) s.Stop();
        sequences.Clear();
    }

    internal void ForgetDoneSequences() => sequences.RemoveAll(s => s.IsDone);
}
