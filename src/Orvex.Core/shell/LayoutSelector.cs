namespace Orvex;

/// <summary>Which screen arrangement the application uses; the desktop arranges its window accordingly.</summary>
public interface IScreenOrientation
{
    /// <summary>Landscape ("windows") or portrait ("android") only.</summary>
    void AllowLandscapeOnly();
    void AllowPortraitOnly();
}

/// <summary>
/// The layout choice at first start: "windows" (landscape) or "android" (portrait), remembered under "layout";
/// a stored choice opens at once, an empty one asks.
/// </summary>
public sealed class LayoutSelector : Component
{
    public const string LAYOUT_KEY = "layout";
    public const string WINDOWS = "windows";
    public const string ANDROID = "android";

    public readonly Button windowsChoice = new("layoutWindows");
    public readonly Button androidChoice = new("layoutAndroid");

    /// <summary>The layout loaded, or null while the user has not chosen.</summary>
    public string? Loaded { get; private set; }

    /// <summary>Raised when a layout is loaded.</summary>
    public event Action<string>? LayoutLoaded;

    public bool Asking => Loaded == null;

    private IDisposable? captions;

    protected internal override void Awake()
    {
        captions = Captions.Follow(Host, () =>
        {
            windowsChoice.Label = Captions.Of("layoutlandscape", "Landscape");
            androidChoice.Label = Captions.Of("layoutportrait", "Portrait");
        });
        windowsChoice.Click += () => LoadApp(WINDOWS);
        androidChoice.Click += () => LoadApp(ANDROID);
        var stored = Host.Prefs.GetString(LAYOUT_KEY, "");
        if (stored.Length > 0) LoadApp(stored);
    }

    protected internal override void OnDestroy() => captions?.Dispose();

    public void LoadApp(string scene)
    {
        var orientation = Host.Single<IScreenOrientation>();
        if (scene == WINDOWS) orientation?.AllowLandscapeOnly();
        else if (scene == ANDROID) orientation?.AllowPortraitOnly();
        Host.Prefs.SetString(LAYOUT_KEY, scene);
        Host.Prefs.Save();
        Loaded = scene;
        LayoutLoaded?.Invoke(scene);
    }

    public static void ForgetLayout(Prefs prefs)
    {
        Log.Info("Reset layout selector..");
        prefs.SetString(LAYOUT_KEY, "");
        prefs.Save();
    }
}
