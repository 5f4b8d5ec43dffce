using System.Globalization;

namespace Orvex;

/// <summary>
/// The settings-snapshot page. "Save snapshot" reads every setting the panels can read from the connected
/// simulator (<see cref="SettingsCapture"/>) and writes it to a JSON file named after the simulator and the
/// time, in <see cref="folder"/>. Restoring a file (from the page's file list or <see cref="Restore"/>) reads the
/// simulator's current settings the same way and lists the differences, one row each, every row unconfirmed; the
/// user ticks the rows to send and "Send selected" sends just those (<see cref="SnapshotRestore"/>). A file that
/// cannot be read is reported on the page and on the message screen; nothing throws. Closing the page ends a
/// reading that is underway and puts the session's receivers back. Main thread only.
/// </summary>
public sealed class SettingsSnapshot : Component, ISamplePanel
{
    public const string PAGE = nameof(SettingsSnapshot);
    public const string FOLDER_KEY = "SNAPSHOT_FOLDER";
    public const long MAX_FILE_BYTES = 1024 * 1024;
    public const int MAX_LISTED_FILES = 50;

    /// <summary>The simulator name of <see cref="FillSample"/>'s made-up snapshot.</summary>
    public const string SAMPLE_SIMULATOR = "Sample simulator";

    /// <summary>Seconds to wait for the simulator's answers after the last request.</summary>
    public double answerTimeout = 3;

    /// <summary>The session; set by the scene.</summary>
    public ConfigManager session = null!;

    /// <summary>Where snapshots are written and listed.</summary>
    public string folder = "";

    /// <summary>Wall clock for file names and the time stamp in the file.</summary>
    public Func<DateTimeOffset> now = () => DateTimeOffset.Now;

    /// <summary>Inactive templates of the file list (<see cref="ListEntry"/>) and of the difference rows (<see cref="SnapshotRow"/>); set by the scene.</summary>
    public SceneObject fileTemplate = null!, rowTemplate = null!;

    public readonly Button saveButton = new("snapshotSave", "Save snapshot");
    public readonly Button sendButton = new("snapshotSend", "Send selected") { Visible = false };
    public readonly Button selectAllButton = new("snapshotSelectAll", "Select all") { Visible = false };
    public readonly Button cancelButton = new("snapshotCancel", "Cancel") { Visible = false };
    public readonly InputField folderField = new("snapshotFolder");
    public readonly TextLabel status = new("snapshotStatus");

    /// <summary>Which snapshot the rows compare with which simulator.</summary>
    public readonly TextLabel comparison = new("snapshotComparison");

    private SettingsCapture? capture;
    private SettingsState? current;
    private ZavOvudad? comparedWith;
    private bool comparedRunning;

    public bool Busy { get; private set; }

    /// <summary>The snapshot being restored, while its rows are shown.</summary>
    public SnapshotDocument? Restoring { get; private set; }

    /// <summary>The file the last save wrote.</summary>
    public string? LastSaved { get; private set; }

    public IReadOnlyList<ListEntry> Files => TemplateList.Entries<ListEntry>(fileTemplate);
    public IReadOnlyList<SnapshotRow> Rows => TemplateList.Entries<SnapshotRow>(rowTemplate);

    protected internal override void Awake()
    {
        session ??= Host.Single<ConfigManager>()!;
        captions = Captions.Follow(Host, Caption);
        saveButton.Click += Save;
        sendButton.Click += SendSelected;
        selectAllButton.Click += SelectAll;
        cancelButton.Click += ClearRows;
        folderField.EndEdit += FolderEdited;
        folderField.SetTextWithoutNotify(folder);
    }

    private IDisposable? captions;

    protected internal override void OnDestroy() => captions?.Dispose();

    /// <summary>The page's own words, and the rows of a comparison shown, in the language shown.</summary>
    private void Caption()
    {
        saveButton.Label = ExtrasText.Get("snapshotsave", "Save snapshot");
        sendButton.Label = ExtrasText.Get("snapshotsend", "Send selected");
        selectAllButton.Label = ExtrasText.Get("snapshotselectall", "Select all");
        cancelButton.Label = ExtrasText.Get("snapshotcancel", "Cancel");
        if (Restoring is not { } doc || current is not { } state) return;
        comparison.Text = ComparisonText(doc, comparedWith);
        // The same inputs list the same differences in the same order; only their words change.
        var fresh = SnapshotRestore.Differences(doc, state, comparedRunning);
        var rows = Rows;
        for (var i = 0; i < rows.Count && i < fresh.Count; i++) rows[i].Show(fresh[i]);
    }

    /// <summary>Which snapshot (its name and when it was saved, in the user's culture) is compared with which simulator.</summary>
    private static string ComparisonText(SnapshotDocument doc, ZavOvudad? device) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} ({2}) → {3} ({4})",
            ExtrasText.Get("snapshotof", "Snapshot of"), RichText.Plain(doc.SimulatorName),
            doc.SavedAt?.ToString("g", ExtrasText.Culture) ?? "?",
            RichText.Plain(device?.Name ?? ""), device?.DeviceType.ToString() ?? "");

    protected internal override void OnEnable()
    {
        folderField.SetTextWithoutNotify(folder);
        RefreshFiles();
    }

    protected internal override void OnDisable()
    {
        // The page's sequences end with it; the receivers must not stay with a reading nobody finishes.
        capture?.Abort();
        capture = null;
        Busy = false;
        saveButton.Interactable = true;
        // Rows compare with what the simulator held when they were made; after a while away they may be stale.
        ClearRows();
    }

    private void FolderEdited(string text)
    {
        var t = text.Trim();
        if (t.Length == 0 || t == folder) return;
        folder = t;
        Host.Prefs.SetString(FOLDER_KEY, folder);
        Host.Prefs.Save();
        RefreshFiles();
    }

    private bool Connected => session.State is not (ConfigState.Initial or ConfigState.Connecting or ConfigState.Disconnecting) && session.Device != null;

    // ---- save ----

    public void Save()
    {
        if (!Ready()) return;
        Show(ExtrasText.Get("snapshotreading", "Reading the simulator's settings…"));
        StartSequence(Read(WriteSnapshot));
    }

    private void WriteSnapshot(SettingsState state)
    {
        var doc = SnapshotDocument.Create(state, now());
        var stem = ExtrasFiles.SafeName(state.SimulatorName, "simulator") + "-" + ExtrasFiles.Stamp(now().LocalDateTime);
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = ExtrasFiles.FreePath(folder, stem, ".json");
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, doc.ToJson());
            File.Move(temporary, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Snapshot not written to " + folder + ": " + e.Message);
            Fail(ExtrasText.Get("snapshotnotwritten", "The snapshot could not be written") + ": " + e.Message);
            return;
        }
        LastSaved = path;
        Log.Info("Settings snapshot written to " + path);
        var missing = state.NotAnswered.Count == 0 ? "" : " (" + ExtrasText.Get("snapshotunanswered", "no answer") + ": " + string.Join(", ", state.NotAnswered) + ")";
        Show(ExtrasText.Get("snapshotsaved", "Saved") + " " + Path.GetFileName(path) + missing);
        RefreshFiles();
    }

    // ---- restore ----

    /// <summary>Loads a snapshot file and lists its differences with the connected simulator.</summary>
    public void Restore(string path)
    {
        if (!Ready()) return;
        var read = ReadFile(path);
        if (read.Document is not { } doc)
        {
            Log.Error("Snapshot " + path + " not loaded: " + read.Error);
            var text = ExtrasText.Get("snapshotunreadable", "This snapshot cannot be read") + ": " + (read.Shown ?? read.Error);
            Show(text);
            Host.Single<ErrorScreen>()?.ShowError(ExtrasText.Get("snapshottitle", "Settings snapshot"), text);
            return;
        }
        if (doc.Version > SnapshotDocument.VERSION) Log.Info("Snapshot " + path + " has version " + doc.Version + "; what this version does not know is kept but not compared");
        foreach (var problem in doc.Problems) Log.Error("Snapshot " + path + ": value left out: " + problem);
        ClearRows();
        Show(ExtrasText.Get("snapshotreading", "Reading the simulator's settings…"));
        StartSequence(Read(state => ListDifferences(doc, state)));
    }

    /// <summary>A snapshot file's content, or why it cannot be used; never throws.</summary>
    public static SnapshotParse ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return SnapshotParse.Failed("snapshotnosuchfile", "there is no such file");
            if (info.Length > MAX_FILE_BYTES) return SnapshotParse.Failed("snapshottoolarge", "the file is larger than {0} bytes", MAX_FILE_BYTES);
            return SnapshotDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new SnapshotParse(null, e.Message);
        }
    }

    private void ListDifferences(SnapshotDocument doc, SettingsState state)
    {
        current = state;
        Restoring = doc;
        comparedWith = session.Device;
        comparedRunning = session.State == ConfigState.Started;
        comparison.Text = ComparisonText(doc, comparedWith);
        var rows = SnapshotRestore.Differences(doc, state, comparedRunning);
        foreach (var d in rows) SnapshotRow.Add(rowTemplate, d);
        var any = rows.Count > 0;
        sendButton.Visible = selectAllButton.Visible = cancelButton.Visible = any;
        Show(any
            ? Plural.Of(rows.Count, "snapshotdifferences", "1 difference: tick it to send it", "{0} differences: tick the ones to send")
            : ExtrasText.Get("snapshotsame", "The simulator already has these settings"));
    }

    public void SelectAll()
    {
        foreach (var row in Rows)
            if (row.confirm.Interactable) row.confirm.IsOn = true;
    }

    public void SendSelected()
    {
        if (current == null || Restoring == null) return;
        if (!Connected)
        {
            Show(ExtrasText.Get("snapshotnotconnected", "Connect a simulator first"));
            return;
        }
        if (!ReferenceEquals(session.Device, comparedWith))
        {
            // Another session: the rows describe a simulator that is no longer the one connected.
            ClearRows();
            Show(ExtrasText.Get("snapshotstale", "The simulator changed since the comparison; restore again"));
            return;
        }
        var confirmed = Rows.Where(r => r.confirm.IsOn && r.Difference.Applicable).Select(r => r.Difference).ToList();
        if (confirmed.Count == 0)
        {
            Show(ExtrasText.Get("snapshotnoneselected", "Tick the settings to send first"));
            return;
        }
        var sent = SnapshotRestore.Send(session, current, confirmed);
        ClearRows();
        Show(ExtrasText.Get("snapshotsentcounts", "Sent {0} ({1})")
            .Replace("{0}", Plural.Of(confirmed.Count, "snapshotsettings", "1 setting", "{0} settings"), StringComparison.Ordinal)
            .Replace("{1}", Plural.Of(sent, "snapshotmessages", "1 message", "{0} messages"), StringComparison.Ordinal));
    }

    public void ClearRows()
    {
        TemplateList.Clear(rowTemplate);
        Restoring = null;
        current = null;
        comparedWith = null;
        comparison.Text = "";
        sendButton.Visible = selectAllButton.Visible = cancelButton.Visible = false;
    }

    /// <summary>Two listed files and the rows of a made-up comparison; nothing is read or sent.</summary>
    public void FillSample()
    {
        TemplateList.Clear(fileTemplate);
        foreach (var name in new[] { "Sample_simulator-20250314-150926.json", "Sample_simulator-20250301-091500.json" })
            ListEntry.Add(fileTemplate, name, Path.Combine(folder, name), () => Restore(Path.Combine(folder, name)));
        var saved = new SettingsState { SimulatorName = SAMPLE_SIMULATOR, Model = DeviceType.ORV2 };
        saved.Values["power"] = SettingValue.Whole(80);
        saved.Values["limits.roll"] = SettingValue.Whole(15);
        saved.Values["parking.timeMs"] = SettingValue.Decimal(1500);
        saved.Values["switches.buzzer"] = SettingValue.Switch(true);
        saved.Modes.Add(new SnapshotMode(1, "Racing", [1.2f, 0.05f, 0.3f, 2.5f, 0.1f, 0.45f, 2.2f, 0.1f, 0.4f], 12));
        var now = new SettingsState { SimulatorName = SAMPLE_SIMULATOR, Model = DeviceType.ORV2 };
        now.Values["power"] = SettingValue.Whole(65);
        now.Values["limits.roll"] = SettingValue.Whole(12);
        now.Values["parking.timeMs"] = SettingValue.Decimal(1500);
        now.Values["switches.buzzer"] = SettingValue.Switch(false);
        now.Modes.Add(new SnapshotMode(1, "Racing", [1f, 0.05f, 0.3f, 2f, 0.1f, 0.45f, 2.2f, 0.1f, 0.4f], 12));
        ClearRows();
        ListDifferences(SnapshotDocument.Create(saved, new DateTimeOffset(2025, 3, 14, 15, 9, 26, TimeSpan.Zero)), now);
        if (Rows.Count > 0) Rows[0].confirm.IsOn = true;
    }

    // ---- the file list ----

    public void RefreshFiles()
    {
        TemplateList.Clear(fileTemplate);
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = new DirectoryInfo(folder).EnumerateFiles("*.json")
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Take(MAX_LISTED_FILES).Select(f => f.FullName).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Snapshot folder " + folder + " cannot be listed: " + e.Message);
            return;
        }
        foreach (var file in files) ListEntry.Add(fileTemplate, RichText.Plain(Path.GetFileName(file)), file, () => Restore(file));
    }

    // ---- reading the simulator ----

    private bool Ready()
    {
        if (Busy) return false;
        if (!Connected)
        {
            Show(ExtrasText.Get("snapshotnotconnected", "Connect a simulator first"));
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Error("The snapshot page is closed; nothing read");
            return false;
        }
        return true;
    }

    private IEnumerable<Wait?> Read(Action<SettingsState> done)
    {
        Busy = true;
        saveButton.Interactable = false;
        var reading = new SettingsCapture(session);
        capture = reading;
        reading.Begin();
        var requests = reading.Requests;
        var deadline = Clock.Time + answerTimeout;
        while (!reading.Done && Clock.Time < deadline)
        {
            yield return Wait.Frame;
            if (!Connected)
            {
                reading.Abort();
                capture = null;
                Busy = false;
                saveButton.Interactable = true;
                Fail(ExtrasText.Get("snapshotdisconnected", "The simulator disconnected"));
                yield break;
            }
            if (reading.Requests != requests)
            {
                requests = reading.Requests;
                deadline = Clock.Time + answerTimeout;
            }
        }
        var state = reading.End();
        capture = null;
        Busy = false;
        saveButton.Interactable = true;
        if (state.NotAnswered.Count > 0) Log.Info("Snapshot: no answer for " + string.Join(", ", state.NotAnswered));
        done(state);
    }

    private void Show(string text) => status.Text = text;

    private void Fail(string text)
    {
        Show(text);
        Host.Single<ErrorScreen>()?.ShowError(ExtrasText.Get("snapshottitle", "Settings snapshot"), text);
    }
}
