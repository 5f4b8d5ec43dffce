namespace Orvex;

/// <summary>What the extra features take from the application; tests and scenes replace parts.</summary>
public sealed record ExtrasOptions
{
    /// <summary>Folder of settings snapshots; the preference "SNAPSHOT_FOLDER", else "snapshots" in the configuration folder.</summary>
    public string? SnapshotFolder { get; init; }

    /// <summary>Folder the live plot's pictures are suggested in; "exports" in the configuration folder when null.</summary>
    public string? ExportFolder { get; init; }

    /// <summary>Wall clock for file names.</summary>
    public Func<DateTimeOffset>? Now { get; init; }

    /// <summary>The feedback rate the link health expects.</summary>
    public float ExpectedFeedbackHz { get; init; } = 50;

    public int PlugScanConcurrency { get; init; } = FastPlugScan.DEFAULT_CONCURRENCY;
}

/// <summary>What <see cref="ExtrasScene.AddTo"/> made.</summary>
public sealed class Extras
{
    /// <summary>The always-active object of the keyboard stop, the link health and the reconnect offer.</summary>
    public required SceneObject Root { get; init; }
    public required EmergencyStopKey StopKey { get; init; }
    public required LinkHealth Health { get; init; }
    public required Reconnect Reconnect { get; init; }
    public required CommandedVsActual Plot { get; init; }
    public required SettingsSnapshot Snapshot { get; init; }

    /// <summary>The scan strategy for the smart-plug window.</summary>
    public required FastPlugScan PlugScan { get; init; }
}

/// <summary>
/// Puts the extra features into an application scene: the keyboard stop, the link health and the reconnect
/// offer on an always-active object of their own (the offer's panel a child of it, hidden until offered); the
/// live plot and the settings snapshot each on a page under <see cref="AppScene.Pages"/>, closed until opened.
/// Nothing here changes what the session and the panels do; the link health puts counting taps in front of two
/// of the session's receivers (see <see cref="LinkHealth"/>). Call it after the motion and panel parts were
/// added, or at least before the first frame. Main thread only.
/// </summary>
public static class ExtrasScene
{
    public static Extras AddTo(AppScene scene, ExtrasOptions? options = null)
    {
        options ??= new ExtrasOptions();
        var host = scene.Host;
        var session = scene.Session;
        var config = ExtrasFiles.ConfigDirectory(host);
        var now = options.Now ?? (() => DateTimeOffset.Now);

        var root = host.CreateObject("Extras");
        var stopKey = root.AddComponent(new EmergencyStopKey { session = session });
        var health = root.AddComponent(new LinkHealth { session = session, expectedRateHz = options.ExpectedFeedbackHz });
        var reconnect = root.AddComponent(new Reconnect { session = session, panel = root.CreateChild("ReconnectPanel", active: false) });

        var plotPage = scene.Pages.CreateChild(CommandedVsActual.PAGE, active: false);
        plotPage.AddComponent(new PanelPage(new LocalText("plottitle", "Commanded vs actual")));
        var plot = plotPage.AddComponent(new CommandedVsActual
        {
            session = session,
            parser = scene.Motion?.Parser,
            exportFolder = options.ExportFolder ?? Path.Combine(config, "exports"),
            now = () => now().LocalDateTime,
        });

        var snapshotPage = scene.Pages.CreateChild(SettingsSnapshot.PAGE, active: false);
        snapshotPage.AddComponent(new PanelPage(new LocalText("snapshottitle", "Settings snapshot")));
        var files = snapshotPage.CreateChild("SnapshotFiles");
        var rows = snapshotPage.CreateChild("SnapshotRows");
        var folder = options.SnapshotFolder ?? host.Prefs.GetString(SettingsSnapshot.FOLDER_KEY, "");
        var snapshot = snapshotPage.AddComponent(new SettingsSnapshot
        {
            session = session,
            folder = folder.Length > 0 ? folder : Path.Combine(config, "snapshots"),
            now = now,
            fileTemplate = files.CreateChild("SnapshotFile", active: false),
            rowTemplate = rows.CreateChild("SnapshotRow", active: false),
        });

        return new Extras
        {
            Root = root,
            StopKey = stopKey,
            Health = health,
            Reconnect = reconnect,
            Plot = plot,
            Snapshot = snapshot,
            PlugScan = new FastPlugScan(options.PlugScanConcurrency),
        };
    }
}
