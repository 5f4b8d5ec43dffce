namespace Orvex;

/// <summary>Security of a visible Wi-Fi network.</summary>
public enum WifiSecurity
{
    OPEN,
    WEP,
    WPA,
    WPA2,
}
