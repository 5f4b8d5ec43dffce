namespace Orvex;

/// <summary>Wi-Fi held in memory; tests and scenes set what the system would report.</summary>
public sealed class FakeWifiWrapper : IWifiWrapper
{
    public bool WifiEnabled { get; set; } = true;

    /// <summary>What <see cref="GetCurrentSsid"/> returns, quotes included.</summary>
    public string CurrentSsid { get; set; } = "unable to get";

    /// <summary>Thrown by <see cref="GetCurrentSsid"/> when set.</summary>
    public Exception? SsidFailure { get; set; }

    public List<WifiScanResult> ScanResults { get; } = [];

    public int ScansStarted { get; private set; }

    public bool IsWifiEnabled() => WifiEnabled;

    public string GetCurrentSsid() => SsidFailure != null ? throw SsidFailure : CurrentSsid;

    public void StartScan() => ScansStarted++;

    public IReadOnlyList<WifiScanResult> GetScanResults() => ScanResults.ToArray();
}
