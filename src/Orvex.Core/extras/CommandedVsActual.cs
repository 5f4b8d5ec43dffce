namespace Orvex;

/// <summary>How one series of the live plot is drawn.</summary>
/// <summary>How one series of the live plot is drawn and named; <see cref="Key"/> finds its name in the tables.</summary>
public sealed record PlotSeriesStyle(AngleSeries Series, string Key, string Title, Rgba Color, bool Dashed)
{
    /// <summary>The series' name in the language shown.</summary>
    public string Caption => Captions.Of(Key, Title);
}

/// <summary>The view is asked to render the plot into a PNG file at <paramref name="SuggestedPath"/>.</summary>
public sealed record PlotExportRequest(string SuggestedPath, AngleHistory History);

/// <summary>
/// The live plot of the simulator's actual yaw, pitch and roll beside the angles the game asked for, over the
/// last 20 s. It samples the feedback parser once per frame whether or not its page is open, so the page shows
/// the last 20 s as soon as it opens; sampling allocates nothing. A new session starts an empty plot, and
/// samples are taken only once the session's first feedback datagram arrived (before it the parser still holds
/// the last session's angles). Pause freezes the history, resume goes on from the current time. Export asks the
/// view, through <see cref="ExportRequested"/>, to render a PNG; the view reports back through
/// <see cref="ExportFinished"/> or <see cref="ExportFailed"/>. Main thread only.
/// </summary>
public sealed class CommandedVsActual : Component, ISamplePanel
{
    public const string PAGE = nameof(CommandedVsActual);
    public const double WINDOW_SECONDS = 20;

    /// <summary>20 s at up to 120 frames per second.</summary>
    public const int CAPACITY = 2400;

    public static readonly IReadOnlyList<PlotSeriesStyle> Styles =
    [
        new(AngleSeries.ActualYaw, "plotyaw", "Yaw", new Rgba(0.25f, 0.55f, 0.9f), false),
        new(AngleSeries.ActualPitch, "plotpitch", "Pitch", new Rgba(0.42745098f, 0.72156864f, 0.3254902f), false),
        new(AngleSeries.ActualRoll, "plotroll", "Roll", new Rgba(0.95f, 0.55f, 0.1f), false),
        new(AngleSeries.RequestedYaw, "plotyawrequested", "Yaw requested", new Rgba(0.25f, 0.55f, 0.9f), true),
        new(AngleSeries.RequestedPitch, "plotpitchrequested", "Pitch requested", new Rgba(0.42745098f, 0.72156864f, 0.3254902f), true),
        new(AngleSeries.RequestedRoll, "plotrollrequested", "Roll requested", new Rgba(0.95f, 0.55f, 0.1f), true),
    ];

    /// <summary>The session; set by the scene.</summary>
    public ConfigManager session = null!;

    /// <summary>Where the angles come from; the session's parser when not set.</summary>
    public UDPParser? parser;

    /// <summary>Tells when a session's first datagram arrived; the session's tap when not set; without one every frame of a session is sampled.</summary>
    public FeedbackTap? feedback;

    /// <summary>Folder of exported pictures.</summary>
    public string exportFolder = "";

    /// <summary>Wall clock for file names.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    public readonly AngleHistory History = new(CAPACITY, WINDOW_SECONDS);
    public readonly Button pauseButton = new("plotPause", "Pause");
    public readonly Button exportButton = new("plotExport", "Export PNG");
    public readonly TextLabel status = new("plotStatus");

    /// <summary>Raised on the main thread; the view renders the picture and answers with <see cref="ExportFinished"/>.</summary>
    public event Action<PlotExportRequest>? ExportRequested;

    private bool open;
    private long feedbackAtOpen;
    private Action? sample;

    public bool Paused { get; private set; }

    protected internal override void Awake()
    {
        session ??= Host.Single<ConfigManager>()!;
        pauseButton.Click += TogglePause;
        exportButton.Click += RequestExport;
        captions = Captions.Follow(Host, Caption);
        sample = Sample;
        Host.FrameEnded += sample;
    }

    private IDisposable? captions;

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        if (sample != null) Host.FrameEnded -= sample;
    }

    private void Caption()
    {
        pauseButton.Label = Paused ? ExtrasText.Get("plotresume", "Resume") : ExtrasText.Get("plotpause", "Pause");
        exportButton.Label = ExtrasText.Get("plotexport", "Export PNG");
    }

    public void TogglePause()
    {
        Paused = !Paused;
        Caption();
    }

    /// <summary>Once per frame, after every component's update.</summary>
    public void Sample()
    {
        if (session == null) return;
        var tap = feedback ?? session.udpParser as FeedbackTap;
        var isOpen = session.State.IsCheckedIn();
        if (isOpen && !open)
        {
            History.Clear();
            feedbackAtOpen = tap?.Count ?? 0;
        }
        open = isOpen;
        if (!open || Paused) return;
        if (tap != null && tap.Count == feedbackAtOpen) return;
        var source = parser ??= FindParser();
        if (source == null) return;
        History.Add(Clock.Time, source.eulerAnglesVector_sim, source.eulerAnglesVector_game);
    }

    private UDPParser? FindParser() => session.udpParser switch
    {
        UDPParser p => p,
        FeedbackTap { Inner: UDPParser p } => p,
        _ => null,
    };

    /// <summary>Smallest and largest angle of every series now held; false when empty.</summary>
    public bool Range(out double min, out double max)
    {
        min = double.PositiveInfinity;
        max = double.NegativeInfinity;
        for (var s = 0; s < AngleHistory.SERIES; s++)
        {
            History.Segments((AngleSeries)s, out var older, out var newer);
            foreach (var v in older) Widen(v, ref min, ref max);
            foreach (var v in newer) Widen(v, ref min, ref max);
        }
        return History.Count > 0;
    }

    private static void Widen(double v, ref double min, ref double max)
    {
        if (v < min) min = v;
        if (v > max) max = v;
    }

    public void RequestExport()
    {
        if (History.Count < 2)
        {
            status.Text = ExtrasText.Get("plotnothing", "Nothing to export yet");
            return;
        }
        var handler = ExportRequested;
        if (handler == null)
        {
            Log.Error("The live plot cannot be exported: no view renders it");
            status.Text = ExtrasText.Get("plotnoexport", "Export is not available here");
            return;
        }
        var name = "commanded-vs-actual-" + ExtrasFiles.SafeName(session.Device?.Name, "simulator") + "-" + ExtrasFiles.Stamp(now());
        handler(new PlotExportRequest(ExtrasFiles.FreePath(exportFolder, name, ".png"), History));
    }

    /// <summary>
    /// Shows 20 s of a made-up ride, paused so that live sampling leaves it alone: the requested angles are slow
    /// waves, the actual ones follow 0.15 s later with a little less travel.
    /// </summary>
    public void FillSample()
    {
        if (!Paused) TogglePause();
        History.Clear();
        var end = Clock.Time;
        const int samples = 600;
        for (var i = 0; i <= samples; i++)
        {
            var t = end - WINDOW_SECONDS + i * WINDOW_SECONDS / samples;
            History.Add(t, Wave(t - 0.15, 0.9f), Wave(t, 1f));
        }
    }

    private static System.Numerics.Vector3 Wave(double t, float travel) => new(
        travel * (float)(8 * Math.Sin(0.9 * t)),
        travel * (float)(25 * Math.Sin(0.35 * t) + 5 * Math.Sin(1.7 * t)),
        travel * (float)(6 * Math.Sin(1.3 * t + 1)));

    public void ExportFinished(string path)
    {
        Log.Info("Live plot exported to " + path);
        status.Text = ExtrasText.Get("plotexported", "Saved") + " " + Path.GetFileName(path);
    }

    public void ExportFailed(string reason)
    {
        Log.Error("Live plot export failed: " + reason);
        status.Text = ExtrasText.Get("plotexportfailed", "Export failed") + ": " + RichText.Plain(reason);
    }
}
