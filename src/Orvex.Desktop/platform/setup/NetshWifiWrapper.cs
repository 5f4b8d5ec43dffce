namespace Orvex.Desktop.Platform.Wireless;

/// <summary>
/// The machine's Wi-Fi on Windows, through netsh. As with nmcli, the main thread only reads what the last query
/// found: a value older than <see cref="MaxAge"/> starts a new query on a worker (one at a time), the first at
/// construction. Windows scans by itself every little while and netsh only shows its latest list, so a scan
/// asked for is a fresh read of that list.
/// <para>
/// Without an adapter (a desktop on a cable), with the Wi-Fi service stopped or without the location permission
/// newer Windows asks for, netsh lists no adapter: then nothing is known, the network is "unable to get" and Wi-Fi
/// counts as on, so the user is not told to switch on what may not be needed.
/// </para>
/// </summary>
public sealed class NetshWifiWrapper : IWifiWrapper
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(5);

    internal static readonly string[] InterfacesQuery = ["wlan", "show", "interfaces"];
    internal static readonly string[] NetworksQuery = ["wlan", "show", "networks", "mode=bssid"];

    private readonly string program;
    private readonly ICommandRunner runner;
    private readonly TimeProvider time;
    private readonly Lock gate = new();

    private IReadOnlyList<NetshInterface> adapters = [];
    private IReadOnlyList<NetshNetwork> networks = [];
    private DateTimeOffset? readAt;
    private Task refresh = Task.CompletedTask;
    private string? lastFailure;

    public NetshWifiWrapper(string program, ICommandRunner? runner = null, TimeProvider? time = null)
    {
        this.program = program;
        this.runner = runner ?? new ProcessCommandRunner();
        this.time = time ?? TimeProvider.System;
        RefreshIfStale();
    }

    /// <summary>A wrapper over Windows' own netsh, or null on other systems or where it is missing.</summary>
    public static NetshWifiWrapper? TryCreate()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var netsh = Path.Combine(Environment.SystemDirectory, "netsh.exe");
        return File.Exists(netsh) ? new NetshWifiWrapper(netsh) : null;
    }

    /// <summary>The query running now or last run; tests wait on it.</summary>
    internal Task PendingRefresh
    {
        get { lock (gate) return refresh; }
    }

    public bool IsWifiEnabled()
    {
        RefreshIfStale();
        lock (gate) return adapters.Count == 0 || adapters.Any(a => !a.RadioOff);
    }

    public string GetCurrentSsid()
    {
        RefreshIfStale();
        lock (gate)
        {
            if (adapters.Count == 0) return WifiscreenManager.UNABLE_TO_GET;
            return adapters.FirstOrDefault(a => a.Ssid != null)?.Ssid ?? WifiscreenManager.UNKNOWN_SSID;
        }
    }

    public void StartScan()
    {
        lock (gate) readAt = null;
        RefreshIfStale();
    }

    public IReadOnlyList<WifiScanResult> GetScanResults()
    {
        RefreshIfStale();
        lock (gate) return networks.Select(NetshOutput.ToScanResult).ToArray();
    }

    private void RefreshIfStale()
    {
        lock (gate) refresh = StaleRefresh.Next(refresh, readAt, time, MaxAge, Query);
    }

    // Worker thread.
    private async Task Query()
    {
        var shown = await runner.Run(program, InterfacesQuery, QueryTimeout).ConfigureAwait(false);
        var found = shown.Succeeded ? NetshOutput.ParseInterfaces(shown.Output) : [];
        IReadOnlyList<NetshNetwork> list = [];
        string? failure = shown.Succeeded ? null : "Wi-Fi state not available from netsh (" + shown.Failure + ")";
        if (found.Count > 0)
        {
            var scan = await runner.Run(program, NetworksQuery, QueryTimeout).ConfigureAwait(false);
            if (scan.Succeeded) list = NetshOutput.ParseNetworks(scan.Output);
            else failure = "Wi-Fi networks not listed by netsh (" + scan.Failure + ")";
        }
        lock (gate)
        {
            adapters = found;
            networks = list;
            readAt = time.GetUtcNow();
            // A failure is logged when it first happens, not on every query while it lasts.
            if (failure == lastFailure) return;
            lastFailure = failure;
        }
        if (failure != null) Log.Info(failure);
    }
}
