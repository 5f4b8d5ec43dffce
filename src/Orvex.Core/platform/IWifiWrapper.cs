namespace Orvex;

/// <summary>
/// The machine's own Wi-Fi, read-only: whether it is on, the network it uses, and the networks it sees.
/// Main thread only; implementations answer from what the system already knows and must not block for long.
/// </summary>
public interface IWifiWrapper
{
    bool IsWifiEnabled();

    /// <summary>
    /// The current network's name as the system reports it (possibly within double quotes), "&lt;unknown ssid&gt;"
    /// when the system withholds it, or "unable to get" when there is no Wi-Fi information. May throw.
    /// </summary>
    string GetCurrentSsid();

    /// <summary>Asks the system to refresh its list of visible networks.</summary>
    void StartScan();

    IReadOnlyList<WifiScanResult> GetScanResults();
}
