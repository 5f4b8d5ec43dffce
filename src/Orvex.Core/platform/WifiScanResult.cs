namespace Orvex;

/// <summary>One visible network: its name, signal level in dBm and security.</summary>
public sealed record WifiScanResult(string Ssid, int Level, WifiSecurity Security);
