namespace Orvex;

/// <summary>
/// The scene: owns every component, the clock, the preference store and the single-instance registry, and runs
/// frames. A frame drains the <see cref="ActionBus"/>, runs the fixed steps that are due, calls
/// <see cref="Component.Update"/> on active components and then advances timed sequences. The desktop calls
/// <see cref="Frame"/> from its update loop; tests call <see cref="RunFrames"/> and <see cref="RunFor"/> on
/// virtual time. One host per test: nothing here is static except the ambient <see cref="Current"/>, which
/// flows with the execution context into the worker threads a host's code starts.
/// </summary>
public sealed class Host : IDisposable
{
    private static readonly AsyncLocal<Host?> current = new();

    private readonly List<Component> components = [];
    private readonly Dictionary<Type, object> singles = [];
    private bool quitting;
    private int udpLedFrames;

    public Host(Prefs? prefs = null)
    {
        Prefs = prefs ?? Prefs.InMemory();
        Prefs.UseClock(Clock);
        Root = new SceneObject(this, "Scene", null, true);
        current.Value = this;
    }

    /// <summary>The host of the calling context (the test, or the application's main thread and its workers).</summary>
    public static Host? Current => current.Value;

    /// <summary>Makes this host the ambient one of the calling context.</summary>
    public void MakeCurrent() => current.Value = this;

    public Clock Clock { get; } = new();
    public Prefs Prefs { get; }
    public SceneObject Root { get; }

    /// <summary>Virtual frame length used by <see cref="RunFrames"/> and <see cref="RunFor"/>.</summary>
    public double VirtualFrameSeconds { get; set; } = 1.0 / 30;

    /// <summary>Raised at the end of every frame, after sequences (views redraw from here).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when <see cref="Quit"/> is called, after every component has seen the quit.</summary>
    public event Action? QuitRequested;

    internal List<Sequence> Sequences { get; } = [];

    /// <summary>The counter the next UDP LED frame built on this host carries; starts at 0 and wraps at 16 bits.</summary>
    public ushort UdpLedCounter => (ushort)Volatile.Read(ref udpLedFrames);

    /// <summary>Takes the counter for a new UDP LED frame.</summary>
    internal ushort NextUdpLedCounter() => (ushort)(Interlocked.Increment(ref udpLedFrames) - 1);

    /// <summary>Makes a top-level scene object.</summary>
    public SceneObject CreateObject(string name, bool active = true) => Root.CreateChild(name, active);

    /// <summary>Registers <paramref name="component"/> as the single instance of <typeparamref name="T"/> unless one exists.</summary>
    public bool ClaimSingle<T>(T component) where T : class
    {
        if (singles.ContainsKey(typeof(T))) return ReferenceEquals(singles[typeof(T)], component);
        singles[typeof(T)] = component;
        return true;
    }

    /// <summary>Forgets the single instance of <typeparamref name="T"/>, whichever instance asks.</summary>
    public void ReleaseSingle<T>() where T : class => singles.Remove(typeof(T));

    /// <summary>The single instance of <typeparamref name="T"/>, or null.</summary>
    public T? Single<T>() where T : class => singles.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Registers any object as a service reachable through <see cref="Single{T}"/> (platform interfaces, settings).</summary>
    public void SetService<T>(T service) where T : class => singles[typeof(T)] = service;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Frame(double deltaSeconds)
    {
        frameDepth++;
        try
        {
            RunFrame(deltaSeconds);
        }
        finally
        {
            frameDepth--;
        }
    }

    private void RunFrame(double deltaSeconds)
    {
        MakeCurrent();
        Clock.DeltaTime = deltaSeconds;
        Clock.Time += deltaSeconds;
        Clock.FrameCount++;

        try
        {
            Single<ActionBus>()?.Drain();
        }
        catch (Exception e)
        {
            Log.Error("Action failed: " + e);
        }

        while (Clock.FixedTime + Clock.FixedDeltaTime <= Clock.Time + 1e-9)
        {
            Clock.FixedTime += Clock.FixedDeltaTime;
            Clock.FixedStepCount++;
            foreach (var c in Snapshot())
                if (c.IsActiveAndEnabled) Guard(c, static x => x.FixedUpdate());
        }

        foreach (var c in Snapshot())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started)
            {
                c.Started = true;
                Guard(c, static x => x.Start());
                if (!c.IsActiveAndEnabled) continue;
            }
            Guard(c, static x => x.Update());
        }

        foreach (var s in Sequences.ToArray())
        {
            if (s.IsDone) continue;
            if (!s.Owner.IsActiveAndEnabled) { s.Stop(); continue; }
            s.Advance(Clock);
        }
        if (Sequences.RemoveAll(s => s.IsDone) > 0)
            foreach (var c in components) c.ForgetDoneSequences();

        FrameEnded?.Invoke();
        Prefs.SaveIfChanged();
    }

    // The components as a pass over them starts: one added meanwhile waits for the next pass, one removed still
    // finishes this one. One buffer for every pass of every frame, so a frame allocates none.
    private Component[] snapshot = [];
    private int snapshotCount;

    private int frameDepth;

    private ReadOnlySpan<Component> Snapshot()
    {
        // A frame run from inside a frame (a test's helper, a nested loop) must not overwrite the outer pass's buffer.
        if (frameDepth > 1) return components.ToArray();
        snapshotCount = components.Count;
        if (snapshot.Length < snapshotCount) snapshot = new Component[Math.Max(snapshotCount, 2 * snapshot.Length)];
        components.CopyTo(snapshot);
        // Earlier passes' leftovers beyond the count keep no component alive.
        Array.Clear(snapshot, snapshotCount, snapshot.Length - snapshotCount);
        return snapshot.AsSpan(0, snapshotCount);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="VirtualFrameSeconds"/> each.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Frame(VirtualFrameSeconds);
    }

    /// <summary>Runs frames of <see cref="VirtualFrameSeconds"/> until <paramref name="seconds"/> of host time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Time + seconds - 1e-9;
        while (Clock.Time < end) Frame(VirtualFrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of host time passed first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = Clock.Time + maxSeconds;
        while (!condition())
        {
            if (Clock.Time >= end) return false;
            Frame(VirtualFrameSeconds);
        }
        return true;
    }

    /// <summary>Tells every component that the application ends, saves the preferences and raises <see cref="QuitRequested"/>.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        foreach (var c in components.ToArray()) Guard(c, static x => x.OnApplicationQuit());
        Prefs.SaveIfChanged();
        QuitRequested?.Invoke();
    }

    public void Dispose()
    {
        Root.Destroy();
        singles.Clear();
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }

    internal void Register(Component c)
    {
        components.Add(c);
        Guard(c, static x => x.Awake());
        RefreshEnabled(c);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            c.StopAllSequences();
            Guard(c, static x => x.OnDisable());
        }
        c.Destroyed = true;
        c.StopAllSequences();
        Guard(c, static x => x.OnDestroy());
        components.Remove(c);
        c.SceneObject.RemoveComponent(c);
    }

    internal void RefreshHierarchy(SceneObject o) => o.ForEachComponentBelow(RefreshEnabled);

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed) return;
        var should = c.IsActiveAndEnabled;
        if (should && !c.EnableCalled)
        {
            c.EnableCalled = true;
            Guard(c, static x => x.OnEnable());
        }
        else if (!should && c.EnableCalled)
        {
            c.EnableCalled = false;
            // Sequences end with the activity of the component that started them.
            c.StopAllSequences();
            Guard(c, static x => x.OnDisable());
        }
    }

    // A static lambda for the call: it is made once, where a method group (c.Update) would make a delegate for every
    // component in every frame.
    private static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            // One failing component must not stop the frame for the others.
            Log.Error(c.GetType().Name + ": " + e);
        }
    }
}
