namespace Orvex;

/// <summary>
/// Switches the top-level screens with their "in" and "out" animations. Changes overlap by at most 0.2 s: a change
/// asked for while one runs waits 0.2 s once and then goes ahead. Main thread only; network code asks through the
/// <see cref="ActionBus"/>.
/// </summary>
public sealed class ScreenManager : Component
{
    private readonly Dictionary<ScreenType, ScreenAnimator> animators = [];
    private ScreenType current = ScreenType.none;
    private bool running;

    /// <summary>Screens and their animators; set by the scene before the component is added.</summary>
    public ScreenAnimator? mainScreen, networkDiscoveryScreen, bleDiscoveryScreen, wifiScreen;

    public static ScreenManager? Instance() => Host.Current?.Single<ScreenManager>();

    /// <summary>The screen shown; <see cref="ScreenType.none"/> at start.</summary>
    public static ScreenType Current => Instance()?.current ?? ScreenType.none;

    /// <summary>Raised after every change, with the new screen.</summary>
    public event Action<ScreenType>? ScreenChanged;

    protected internal override void Awake()
    {
        Host.ClaimSingle(this);
        if (networkDiscoveryScreen != null) animators[ScreenType.discovery] = networkDiscoveryScreen;
        if (bleDiscoveryScreen != null) animators[ScreenType.ble] = bleDiscoveryScreen;
        if (wifiScreen != null) animators[ScreenType.wifi] = wifiScreen;
        if (mainScreen != null) animators[ScreenType.main] = mainScreen;
    }

    protected internal override void OnDestroy()
    {
        if (Host.Single<ScreenManager>() == this) Host.ReleaseSingle<ScreenManager>();
    }

    /// <summary>Starts a screen change and returns at once.</summary>
    public static void ChangeScreen(ScreenType type)
    {
        var manager = Instance();
        if (manager == null)
        {
            Log.Error("No screen manager for a change to " + type);
            return;
        }
        manager.StartSequence(manager.Change(type));
    }

    private IEnumerable<Wait?> Change(ScreenType type)
    {
        if (running)
        {
            yield return Wait.Seconds(0.2);
            running = false;
        }
        if (type == current) yield break;
        running = true;
        Log.Info("Changed screen to " + type);
        if (current != ScreenType.none && animators.TryGetValue(current, out var from)) from.Play(ScreenAnimator.OUT);
        if (type != ScreenType.none && animators.TryGetValue(type, out var to)) to.Play(ScreenAnimator.IN);
        current = type;
        ScreenChanged?.Invoke(type);
        yield return Wait.Seconds(0.2);
        running = false;
    }
}
