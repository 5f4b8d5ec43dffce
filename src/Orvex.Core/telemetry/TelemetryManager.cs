using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Orvex;

/// <summary>
/// The telemetry panel: lists the simulator's recorded files page by page, switches automatic recording, deletes
/// and uploads files, and plots a file downloaded from the simulator's HTTP port. The plot is a
/// <see cref="ChartModel"/> the view draws; the file is prepared on a worker and handed back to the main thread
/// by a timed sequence. Every member is for the main thread.
/// </summary>
public sealed class TelemetryManager : Component, ITelemetryReceiver
{
    public const int DEFAULT_HTTP_PORT = 8000;
    public const int GAME_DATA_STEP = 100;

    /// <summary>Most rows the list holds; lines of a page past it are dropped until a refresh starts over.</summary>
    public const int MAX_ROWS = 2000;

    /// <summary>Unreadable lines of one page logged one by one; the rest of that page's are counted in one line.</summary>
    public const int LOGGED_FORMAT_ERRORS = 5;

    /// <summary>Columns plotted from the temperature file.</summary>
    public static readonly IReadOnlyList<int> tempIndexes = [1, 2, 3, 4];

    /// <summary>Columns plotted from the telemetry file in the pitch view.</summary>
    public static readonly IReadOnlyList<int> pitchIndexes = [2, 5];

    /// <summary>Columns plotted from the telemetry file in the roll view.</summary>
    public static readonly IReadOnlyList<int> rollIndexes = [3, 6];

    private static readonly Regex UploadNoteFilter = new(@"[^0-9a-zA-Z\._ ]", RegexOptions.CultureInvariant);
    private static readonly string[] ViewNames = ["temps", "pitch", "roll"];

    /// <summary>Table keys of each view's name, its lines (in column order) and its vertical axis.</summary>
    private static readonly string[] ViewKeys = ["telemetryplottemps", "telemetryplotpitch", "telemetryplotroll"];
    private static readonly string[][] LineKeys =
    [
        ["telemetryyawmotor", "telemetrypitchmotor", "telemetryrollmotor", "telemetryboard"],
        ["telemetrysimpitch", "telemetrygamepitch"],
        ["telemetrysimroll", "telemetrygameroll"],
    ];
    private static readonly string[] YAxisKeys = ["telemetrytempaxis", "telemetryangleaxis", "telemetryangleaxis"];

    // ---- list ----

    public readonly List<TelemetryRow> telemetries = [];

    /// <summary>Identifiers of <see cref="telemetries"/>: a file listed twice (a page sent again) keeps its first row.</summary>
    private readonly HashSet<string> listedFiles = [];

    /// <summary>Pages asked for and not yet answered; a page nobody asked for adds no rows.</summary>
    private int pagesAsked;

    private readonly DropLog drops = new(kinds: 2);
    private const int UNASKED_PAGE = 0, LIST_FULL = 1;

    /// <summary>Inactive template row; new rows are placed under its parent. Set by the scene.</summary>
    public SceneObject rowTemplate = null!;

    public readonly Toggle onBtn = new("telemetryAutosave");
    public bool shouldSend = true;
    public int pageCounter;

    public readonly Button refreshButton = new("telemetryRefresh", "Refresh");
    public readonly Button loadMoreButton = new("telemetryMore", "More");
    public readonly Button deleteAllButton = new("telemetryDeleteAll", "Delete all");

    // ---- plot ----

    public readonly ChartModel chart = new("telemetryChart");

    /// <summary>Series colours; column i takes entry i - 1.</summary>
    public List<Rgba> lineColors =
    [
        Rgba.FromBytes(239, 83, 80), Rgba.FromBytes(66, 165, 245), Rgba.FromBytes(102, 187, 106),
        Rgba.FromBytes(255, 167, 38), Rgba.FromBytes(171, 71, 188), Rgba.FromBytes(38, 198, 218),
    ];

    public float lineWidth = 8;

    /// <summary>The plot panel, shown once a file is plotted. Set by the scene.</summary>
    public SceneObject telemetryViewer = null!;

    public string temps = "";
    public string gameData = "";
    public int MAX_LINES_PLOT = 60000;

    public readonly Dropdown plotDropdown = new("telemetryPlotSelection");
    public readonly InputField minX = new("minX", "", InputContentType.DecimalNumber);
    public readonly InputField maxX = new("maxX", "", InputContentType.DecimalNumber);
    public readonly InputField minY = new("minY", "", InputContentType.DecimalNumber);
    public readonly InputField maxY = new("maxY", "", InputContentType.DecimalNumber);
    public bool changedManually = true;

    public float zoomValue = 10;
    public float zoomeAcceleration = 0.1f;
    public float timeSinceHold;

    public readonly Button zoomXInButton = new("zoomXIn", "+");
    public readonly Button zoomXOutButton = new("zoomXOut", "−");
    public readonly Button zoomYInButton = new("zoomYIn", "+");
    public readonly Button zoomYOutButton = new("zoomYOut", "−");
    public readonly Button moveLeftButton = new("moveLeft", "←");
    public readonly Button moveRightButton = new("moveRight", "→");
    public readonly Button moveUpButton = new("moveUp", "↑");
    public readonly Button moveDownButton = new("moveDown", "↓");
    public readonly Button exportButton = new("telemetryExportPng", "PNG");
    public readonly Button closeViewerButton = new("telemetryCloseViewer", "Close");

    public bool ZoomXIn { get; set; }
    public bool ZoomXOut { get; set; }
    public bool ZoomYIn { get; set; }
    public bool ZoomYOut { get; set; }
    public bool MoveLeft { get; set; }
    public bool MoveRight { get; set; }
    public bool MoveUp { get; set; }
    public bool MoveDown { get; set; }

    // ---- downloads ----

    /// <summary>The simulator's file server port.</summary>
    public int httpPort = DEFAULT_HTTP_PORT;

    /// <summary>Seconds the simulator is given to prepare both files after the view command.</summary>
    public double prepareSeconds = 5;

    public TimeSpan downloadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Raised when the user asks for a PNG of the current plot, with a suggested file name. The view renders the
    /// chart, writes the file and reports back through <see cref="ExportFinished"/>.
    /// </summary>
    public event Action<string>? ExportPngRequested;

    private Sequence? downloadSequence;
    private Sequence? plotSequence;
    private CancellationTokenSource? downloads;
    private string viewedFile = "";
    private int plottedView;

    private static ConfigManager? Session => Host.Current?.Single<ConfigManager>();

    /// <summary>True while a download or a plot is being prepared.</summary>
    public bool Busy => downloadSequence is { IsDone: false } || plotSequence is { IsDone: false };

    protected internal override void Awake()
    {
        onBtn.ValueChanged += _ => SetAutosave();
        refreshButton.Click += Refresh;
        loadMoreButton.Click += LoadNextPage;
        deleteAllButton.Click += DeleteAll;
        locale = new LocaleHook(Relabel);
        // The captions in the chosen language come when the panel is shown; the views are there from the start.
        plotDropdown.SetOptions(ViewKeys);
        plotDropdown.ValueChanged += DropdownChange;
        foreach (var field in new[] { minX, maxX, minY, maxY }) field.ValueChanged += _ => OnBoundsChange();
        Hold(zoomXInButton, v => ZoomXIn = v);
        Hold(zoomXOutButton, v => ZoomXOut = v);
        Hold(zoomYInButton, v => ZoomYIn = v);
        Hold(zoomYOutButton, v => ZoomYOut = v);
        Hold(moveLeftButton, v => MoveLeft = v);
        Hold(moveRightButton, v => MoveRight = v);
        Hold(moveUpButton, v => MoveUp = v);
        Hold(moveDownButton, v => MoveDown = v);
        exportButton.Click += ExportPng;
        closeViewerButton.Click += CloseViewer;
        RefreshFields();
    }

    protected internal override void OnEnable()
    {
        locale.Attach(Host);
        Refresh();
    }

    private LocaleHook locale = null!;

    /// <summary>The captions, the plot's legend and its axis titles in the chosen language.</summary>
    private void Relabel()
    {
        refreshButton.Label = LocaleDropdown.GetString("telemetryrefresh");
        loadMoreButton.Label = LocaleDropdown.GetString("telemetrymore");
        deleteAllButton.Label = LocaleDropdown.GetString("telemetrydeleteall");
        exportButton.Label = LocaleDropdown.GetString("telemetryexport");
        closeViewerButton.Label = LocaleDropdown.GetString("telemetryclose");
        plotDropdown.SetOptions(ViewKeys.Select(LocaleDropdown.GetString));
        foreach (var row in telemetries) row.Relabel();
        var view = Math.Clamp(plottedView, 0, YAxisKeys.Length - 1);
        if (chart.Series.Count > 0) chart.SetSeries(Titled(chart.Series, view));
        chart.SetAxisTitles(LocaleDropdown.GetString("telemetrytimeaxis"), LocaleDropdown.GetString(YAxisKeys[view]));
    }

    /// <summary>Each line named by what it shows in <paramref name="view"/>, the file's own title where the view has none.</summary>
    private static ChartSeries[] Titled(IEnumerable<ChartSeries> series, int view)
    {
        var keys = LineKeys[Math.Clamp(view, 0, LineKeys.Length - 1)];
        var columns = ViewColumns(view);
        return series.Select(s =>
        {
            var i = columns.ToList().IndexOf(s.Column);
            return i >= 0 && i < keys.Length ? s with { Title = LocaleDropdown.GetString(keys[i]) } : s;
        }).ToArray();
    }

    private static IReadOnlyList<int> ViewColumns(int view) => view switch
    {
        1 => pitchIndexes,
        2 => rollIndexes,
        _ => tempIndexes,
    };

    protected internal override void OnDisable()
    {
        locale.Detach();
        // The sequences have ended with the panel (a running download hides its overlay as it ends).
        pagesAsked = 0;
        downloads?.Cancel();
        downloads?.Dispose();
        downloads = null;
        ZoomXIn = ZoomXOut = ZoomYIn = ZoomYOut = MoveLeft = MoveRight = MoveUp = MoveDown = false;
        timeSinceHold = 0;
    }

    // ---- list ----

    public void Refresh()
    {
        ClearRows();
        FullscreenLoad.Show(LocaleDropdown.GetString("justasec"), 10, ListTimedOut);
        // Asked before it is sent, as the answer may come at once; answers to pages asked before go into the new list.
        pagesAsked = 1;
        Session?.TelemetryRequest(0);
        pageCounter = 1;
    }

    public void LoadNextPage()
    {
        // The page travels as one byte; a wrapped number would fetch the first pages again as duplicates.
        if (pageCounter > byte.MaxValue)
        {
            Log.Info("No further telemetry pages can be requested");
            return;
        }
        pagesAsked++;
        Session?.TelemetryRequest((byte)pageCounter);
        pageCounter++;
    }

    /// <summary>
    /// One page of the list. The autosave state is taken from any page (it is one value); rows only from a page the
    /// panel asked for, each file once, up to <see cref="MAX_ROWS"/>.
    /// </summary>
    public void GotTelemetryList(bool autosave, string str)
    {
        shouldSend = false;
        try
        {
            onBtn.IsOn = autosave;
        }
        finally
        {
            shouldSend = true;
        }
        str ??= "";
        if (pagesAsked == 0)
        {
            if (str.Length > 0) drops.Error(UNASKED_PAGE, str.Length, n => "TelemetryManager: a list page nobody asked for dropped (" + n + " characters)");
            return;
        }
        pagesAsked--;
        var formatErrors = 0;
        foreach (var line in TextLines.Enumerate(str))
        {
            if (telemetries.Count >= MAX_ROWS)
            {
                drops.Error(LIST_FULL, 0, _ => "TelemetryManager: the list holds " + MAX_ROWS + " files, the rest of the page dropped");
                break;
            }
            switch (TelemetryListEntry.TryRead(line.ToString(), out var entry, out var error))
            {
                case TelemetryListEntry.Outcome.Read:
                    if (listedFiles.Add(entry!.Identifier)) AddRow(entry);
                    break;
                case TelemetryListEntry.Outcome.FormatError:
                    if (++formatErrors <= LOGGED_FORMAT_ERRORS) Log.Error("TelemetryManager format error: " + error);
                    break;
            }
        }
        if (formatErrors > LOGGED_FORMAT_ERRORS)
            Log.Error("TelemetryManager format error: " + (formatErrors - LOGGED_FORMAT_ERRORS) + " further lines of this page unreadable");
    }

    public void SetAutosave()
    {
        if (shouldSend) Session?.TelemetryAutosave(onBtn.IsOn);
    }

    public void View(string file)
    {
        Log.Info("viewing " + file);
        Session?.TelemetryCommand(file, TelemetryCommandEnum.View);
        viewedFile = file;
        PlotFilesFrom(Session?.Device?.IPAddress);
    }

    /// <summary>
    /// Downloads both plot files from <paramref name="address"/> after the preparation time and plots them; the
    /// loading overlay stays up until this ends, however it ends. <see cref="View"/> uses the session's device.
    /// </summary>
    public void PlotFilesFrom(IPAddress? address)
    {
        StopSequence(downloadSequence);
        FullscreenLoad.Show(LocaleDropdown.GetString("justasec"));
        if (!IsActiveAndEnabled)
        {
            FullscreenLoad.Hide();
            return;
        }
        downloads?.Cancel();
        downloads?.Dispose();
        downloads = new CancellationTokenSource();
        downloadSequence = StartSequence(DownloadSteps(address, downloads.Token));
    }

    public void Delete(string file) =>
        DialogScript.Instance?.Show(string.Format(CultureInfo.InvariantCulture, "{0}?", LocaleDropdown.GetString("delete")), _ =>
        {
            Session?.TelemetryCommand(file, TelemetryCommandEnum.Delete);
            Refresh();
        }, null, false);

    public void DeleteAll() =>
        DialogScript.Instance?.Show(string.Format(CultureInfo.InvariantCulture, "{0}?", LocaleDropdown.GetString("deleteall")), _ =>
        {
            Session?.TelemetryDeleteAll();
            Refresh();
        }, null, false);

    public void Upload(string file) =>
        DialogScript.Instance?.Show(LocaleDropdown.GetString("telemetryupload"),
            text => Session?.TelemetryUpload(file, CleanUploadNote(text)), null, true);

    /// <summary>The note sent with an upload keeps ASCII letters, digits, ".", "_" and spaces.</summary>
    public static string CleanUploadNote(string? text) => UploadNoteFilter.Replace(text ?? "", "");

    // ---- plot ----

    public void DropdownChange(int index)
    {
        switch (index)
        {
            case 0:
                PlotView(index, temps, 1);
                break;
            case 1:
            case 2:
                PlotView(index, gameData, GAME_DATA_STEP);
                break;
            default:
                return;
        }
        plottedView = index;
    }

    /// <summary>Plots <paramref name="csv"/>; the series appear once a worker has prepared them.</summary>
    public Sequence PlotCSV(string csv, IReadOnlyList<int> columnIndexes, int step)
    {
        StopSequence(plotSequence);
        plotSequence = StartSequence(PlotSteps(csv, columnIndexes, step, -1));
        return plotSequence;
    }

    private void PlotView(int view, string csv, int step)
    {
        StopSequence(plotSequence);
        plotSequence = StartSequence(PlotSteps(csv, ViewColumns(view), step, view));
    }

    public void OnBoundsChange()
    {
        if (!changedManually) return;
        // Half-typed numbers ("-", "") leave the axes as they are until the field reads as a number again.
        if (!TryBound(minX, out var x0) || !TryBound(maxX, out var x1) || !TryBound(minY, out var y0) || !TryBound(maxY, out var y1)) return;
        chart.SetLimits(x0, x1, y0, y1);
    }

    public void RefreshFields()
    {
        changedManually = false;
        try
        {
            minX.Text = Format(chart.XMin);
            maxX.Text = Format(chart.XMax);
            minY.Text = Format(chart.YMin);
            maxY.Text = Format(chart.YMax);
        }
        finally
        {
            changedManually = true;
        }
    }

    public void DisposeChart()
    {
        gameData = "";
        temps = "";
        chart.ClearSeries();
    }

    public void CloseViewer()
    {
        StopSequence(plotSequence);
        telemetryViewer.SetActive(false);
        DisposeChart();
    }

    /// <summary>Asks the view for a PNG of the plot on screen.</summary>
    public void ExportPng()
    {
        if (chart.Series.Count == 0)
        {
            Log.Info("No plot to export");
            return;
        }
        var name = SuggestedExportName();
        if (ExportPngRequested == null)
        {
            Log.Error("No view can export the plot " + name);
            return;
        }
        Log.Info("Exporting plot as " + name);
        ExportPngRequested(name);
    }

    /// <summary>The view reports where the PNG went, or why it could not be written.</summary>
    public void ExportFinished(string? path, string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            Log.Info("Plot exported to " + path);
            Host.Single<ErrorScreen>()?.ShowInfo(LocaleDropdown.GetString("done"), path ?? "");
        }
        else
        {
            Log.Error("Plot export failed: " + error);
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), error);
        }
    }

    /// <summary>"telemetry_NAME_VIEW.png", from the viewed file's name without its length.</summary>
    public string SuggestedExportName()
    {
        var file = viewedFile.Split(':')[0];
        var safe = new string(file.Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.').ToArray()).Trim('.');
        var view = ViewNames[Math.Clamp(plottedView, 0, ViewNames.Length - 1)];
        return "telemetry_" + (safe.Length > 0 ? safe + "_" : "") + view + ".png";
    }

    // ---- zoom and pan ----

    protected internal override void FixedUpdate()
    {
        var any = ZoomXIn || ZoomXOut || ZoomYIn || ZoomYOut || MoveLeft || MoveRight || MoveUp || MoveDown;
        if (!any)
        {
            timeSinceHold = 0;
            return;
        }
        if (timeSinceHold < 1) timeSinceHold += zoomeAcceleration * (float)Clock.FixedDeltaTime;
        double d = zoomValue * timeSinceHold;
        double x0 = chart.XMin, x1 = chart.XMax, y0 = chart.YMin, y1 = chart.YMax;
        if (ZoomXIn) { x0 += d; x1 -= d; }
        if (ZoomXOut) { x0 -= d; x1 += d; }
        if (ZoomYIn) { y0 += d; y1 -= d; }
        if (ZoomYOut) { y0 -= d; y1 += d; }
        if (MoveLeft) { x0 -= d; x1 -= d; }
        if (MoveRight) { x0 += d; x1 += d; }
        if (MoveUp) { y0 += d; y1 += d; }
        if (MoveDown) { y0 -= d; y1 -= d; }
        chart.SetLimits(x0, x1, y0, y1);
        RefreshFields();
    }

    // ---- internals ----

    private void ListTimedOut()
    {
        Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("telemetryerror"));
        SceneObject.SetActive(false);
    }

    private void ClearRows()
    {
        telemetries.Clear();
        listedFiles.Clear();
        var parent = rowTemplate.Parent;
        if (parent == null) return;
        foreach (var child in parent.Children.ToArray())
            if (child != rowTemplate && child.ActiveSelf) child.Destroy();
    }

    private void AddRow(TelemetryListEntry entry)
    {
        var parent = rowTemplate.Parent ?? SceneObject;
        var row = parent.CreateChild(rowTemplate.Name.Replace("Template", "", StringComparison.Ordinal))
            .AddComponent(new TelemetryRow { telMgr = this });
        row.SetData(entry.Identifier, entry.Date, entry.Size, entry.Length);
        row.Relabel();
        telemetries.Add(row);
    }

    private string FileUrl(IPAddress address, string file) =>
        new UriBuilder(Uri.UriSchemeHttp, address.ToString(), httpPort, file).Uri.AbsoluteUri;

    private IEnumerable<Wait?> DownloadSteps(IPAddress? address, CancellationToken ct)
    {
        try
        {
            if (address == null)
            {
                Log.Error("No simulator address to download the telemetry from");
                Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("telemetryerror"));
                yield break;
            }
            yield return Wait.Seconds(prepareSeconds);

            Log.Info("Downloading temps");
            var tempsTask = HttpFetch.GetBytesAsync(FileUrl(address, "/temps.csv"), HttpFetch.MAX_BYTES, downloadTimeout, ct);
            yield return Wait.ForTask(tempsTask);
            var tempsResult = tempsTask.Result; // completed: does not block
            if (!tempsResult.Ok) Log.Error("Downloading temps failed: " + tempsResult.Error);
            temps = tempsResult.Text;

            Log.Info("Downloading gamedata");
            var gameTask = HttpFetch.GetBytesAsync(FileUrl(address, "/telemetry.csv"), HttpFetch.MAX_BYTES, downloadTimeout, ct);
            yield return Wait.ForTask(gameTask);
            var gameResult = gameTask.Result;
            if (!gameResult.Ok)
            {
                Log.Error("Downloading gamedata failed: " + gameResult.Error);
                Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), gameResult.Error);
                yield break;
            }
            gameData = gameResult.Text;

            plotDropdown.SetValueWithoutNotify(0);
            plottedView = 0;
            foreach (var step in PlotSteps(temps, tempIndexes, 1, 0)) yield return step;
            telemetryViewer.SetActive(true);
        }
        finally
        {
            // However the sequence ends (done, failed, stopped with the panel), the overlay goes.
            FullscreenLoad.Hide();
        }
    }

    /// <param name="view">The dropdown's view the lines are named after; -1: named by the file's titles.</param>
    private IEnumerable<Wait?> PlotSteps(string csv, IReadOnlyList<int> columnIndexes, int step, int view)
    {
        Log.Info("Plotting..");
        chart.ClearSeries();
        var limit = MAX_LINES_PLOT;
        var columns = columnIndexes.ToArray();
        var prepared = Task.Run(() => TelemetryPlot.Prepare(csv, columns, step, limit));
        yield return Wait.ForTask(prepared);
        if (!prepared.IsCompletedSuccessfully)
        {
            Log.Error("Plotting failed: " + prepared.Exception?.GetBaseException().Message);
            yield break;
        }
        Apply(prepared.Result, view);
    }

    private void Apply(PlotResult result, int view)
    {
        if (result.Status == PlotResult.Outcome.TooManyRows)
        {
            Log.Error("Too many rows to plot: " + result.Error);
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("toomanyrows"));
            return;
        }
        var series = result.Series.Select(s => s with { Color = ColorOf(s.Column), LineWidth = lineWidth, Smooth = true });
        chart.SetSeries(view < 0 ? series.ToArray() : Titled(series, view));
        if (view >= 0) chart.SetAxisTitles(LocaleDropdown.GetString("telemetrytimeaxis"), LocaleDropdown.GetString(YAxisKeys[view]));
        if (result.Status == PlotResult.Outcome.Aborted)
        {
            Log.Error("Plot aborted: " + result.Error);
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("plotfailed"));
            return;
        }
        chart.SetLimits(chart.XMin, result.XMax, result.YMin, result.YMax);
        RefreshFields();
    }

    private Rgba ColorOf(int column)
    {
        if (lineColors.Count == 0) return Rgba.White;
        var i = column - 1;
        return lineColors[((i % lineColors.Count) + lineColors.Count) % lineColors.Count];
    }

    private static bool TryBound(InputField field, out double value) =>
        double.TryParse(field.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string Format(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    private static void Hold(Button button, Action<bool> set)
    {
        button.PointerDown += () => set(true);
        button.PointerUp += () => set(false);
    }
}
