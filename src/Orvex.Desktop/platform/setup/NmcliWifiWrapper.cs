namespace Orvex.Desktop.Platform.Wireless;

/// <summary>
/// The machine's Wi-Fi as NetworkManager knows it, through its command-line tool nmcli. The main thread only
/// ever reads what the last query found: asking is never waited for. A value older than
/// <see cref="MaxAge"/> starts a new query on a worker (one at a time) and the old value is returned meanwhile; the
/// first query starts at construction, so the values are there long before a screen asks.
/// <para>
/// Until nmcli has answered once, and whenever NetworkManager does not answer, the current network is
/// "unable to get" and Wi-Fi counts as on: nothing is known, so the user is not told that it is off.
/// A wired connection counts as Wi-Fi on as well: a desktop on a cable reaches the simulators as well as one on
/// Wi-Fi, and telling its user to switch Wi-Fi on would be wrong.
/// </para>
/// </summary>
public sealed class NmcliWifiWrapper : IWifiWrapper
{
    public const string Program = "nmcli";

    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan RescanTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a rescan takes before its results are read: the radio visits every channel.</summary>
    public static readonly TimeSpan RescanSettle = TimeSpan.FromSeconds(3);

    internal static readonly string[] GeneralQuery = ["-t", "-e", "yes", "-f", "WIFI,STATE", "general"];
    internal static readonly string[] ListQuery = ["-t", "-e", "yes", "-f", "ACTIVE,SSID,SIGNAL,SECURITY", "device", "wifi", "list", "--rescan", "no"];
    internal static readonly string[] RescanCommand = ["device", "wifi", "rescan"];

    private readonly string program;
    private readonly ICommandRunner runner;
    private readonly TimeProvider time;
    private readonly Lock gate = new();

    private NmcliGeneral? general;
    private IReadOnlyList<NmcliNetwork> networks = [];
    private DateTimeOffset? readAt;
    private Task refresh = Task.CompletedTask;
    private Task scan = Task.CompletedTask;
    private string? lastFailure;
    private volatile bool oldListSyntax;

    public NmcliWifiWrapper(string program, ICommandRunner? runner = null, TimeProvider? time = null)
    {
        this.program = program;
        this.runner = runner ?? new ProcessCommandRunner();
        this.time = time ?? TimeProvider.System;
        RefreshIfStale();
    }

    /// <summary>A wrapper over the nmcli on the PATH, or null when there is none.</summary>
    public static NmcliWifiWrapper? TryCreate(string? path = null)
    {
        var found = FindOnPath(Program, path ?? Environment.GetEnvironmentVariable("PATH"));
        return found == null ? null : new NmcliWifiWrapper(found);
    }

    /// <summary>The first executable file named <paramref name="name"/> in the directories of <paramref name="path"/>.</summary>
    public static string? FindOnPath(string name, string? path) =>
        (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Where(Path.IsPathRooted)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(IsExecutable);

    /// <summary>The query running now or last run; tests wait on it.</summary>
    internal Task PendingRefresh
    {
        get { lock (gate) return refresh; }
    }

    /// <summary>The rescan running now or last run; tests wait on it.</summary>
    internal Task PendingScan
    {
        get { lock (gate) return scan; }
    }

    public bool IsWifiEnabled()
    {
        RefreshIfStale();
        lock (gate) return general is not { } g || g.WifiEnabled || g.NetworkConnected;
    }

    public string GetCurrentSsid()
    {
        RefreshIfStale();
        lock (gate)
        {
            if (general == null) return WifiscreenManager.UNABLE_TO_GET;
            return networks.FirstOrDefault(n => n.Active)?.Ssid ?? WifiscreenManager.UNKNOWN_SSID;
        }
    }

    public void StartScan()
    {
        lock (gate)
        {
            if (!scan.IsCompleted) return;
            scan = Task.Run(Rescan);
        }
    }

    public IReadOnlyList<WifiScanResult> GetScanResults()
    {
        RefreshIfStale();
        lock (gate) return networks.Select(NmcliOutput.ToScanResult).ToArray();
    }

    private void RefreshIfStale()
    {
        lock (gate) refresh = StaleRefresh.Next(refresh, readAt, time, MaxAge, Query);
    }

    // Worker thread.
    private async Task Query()
    {
        var generalRun = await runner.Run(program, GeneralQuery, QueryTimeout).ConfigureAwait(false);
        var parsed = generalRun.Succeeded ? NmcliOutput.ParseGeneral(generalRun.Output) : null;
        if (parsed == null)
        {
            Store(null, [], generalRun.Succeeded ? "unreadable status \"" + Shorten(generalRun.Output) + "\"" : generalRun.Failure);
            return;
        }
        var list = await List().ConfigureAwait(false);
        Store(parsed, list ?? [], null);
    }

    // Worker thread: asks the radio to look again, waits for it, then reads the list.
    private async Task Rescan()
    {
        var run = await runner.Run(program, RescanCommand, RescanTimeout).ConfigureAwait(false);
        // Not allowed (policy) or too soon after the last one: the list NetworkManager has is still worth showing.
        if (!run.Succeeded) Log.Info("Wi-Fi rescan through nmcli did not run (" + run.Failure + ")");
        else await Task.Delay(RescanSettle, time).ConfigureAwait(false);
        var list = await List().ConfigureAwait(false);
        if (list == null) return;
        lock (gate)
        {
            networks = list;
            readAt = time.GetUtcNow();
        }
    }

    private async Task<IReadOnlyList<NmcliNetwork>?> List()
    {
        var query = oldListSyntax ? ListQuery[..^2] : ListQuery;
        var run = await runner.Run(program, query, QueryTimeout).ConfigureAwait(false);
        if (!run.Succeeded && !oldListSyntax && run.Error.Contains("rescan", StringComparison.OrdinalIgnoreCase))
        {
            // nmcli before 1.20 knows no "--rescan"; its listing rescans by itself when the list is old.
            oldListSyntax = true;
            run = await runner.Run(program, ListQuery[..^2], QueryTimeout).ConfigureAwait(false);
        }
        if (run.Succeeded) return NmcliOutput.ParseNetworks(run.Output);
        Note("Wi-Fi networks not listed by nmcli (" + run.Failure + ")");
        return null;
    }

    private void Store(NmcliGeneral? g, IReadOnlyList<NmcliNetwork> list, string? failure)
    {
        lock (gate)
        {
            general = g;
            networks = list;
            readAt = time.GetUtcNow();
        }
        if (failure != null) Note("Wi-Fi state not available from nmcli (" + failure + ")");
        else
            lock (gate) lastFailure = null;
    }

    // A failure is logged when it first happens, not on every query while it lasts.
    private void Note(string failure)
    {
        lock (gate)
        {
            if (failure == lastFailure) return;
            lastFailure = failure;
        }
        Log.Info(failure);
    }

    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "…" : s.Trim();

    private static bool IsExecutable(string file)
    {
        try
        {
            return File.Exists(file) && (OperatingSystem.IsWindows()
                || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
