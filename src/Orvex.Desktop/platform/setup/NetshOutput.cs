using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvex.Desktop.Platform.Wireless;

/// <summary>One adapter of <c>netsh wlan show interfaces</c>: the network it is on (null when on none) and whether its radio is switched off.</summary>
public sealed record NetshInterface(string Name, string? Ssid, bool RadioOff);

/// <summary>One network of <c>netsh wlan show networks mode=bssid</c>, at the signal of its strongest access point.</summary>
public sealed record NetshNetwork(string Ssid, int SignalPercent, string Authentication);

/// <summary>
/// Reads what Windows' netsh prints about Wi-Fi. Its labels are in the language of Windows ("State", "Status",
/// "Authentication", "Authentifizierung" …) and so is the text around them, so this reads by shape where it can:
/// "label : value" lines, a network's block opened by "SSID n : name", a signal written "NN%" or "NN %". Only the
/// labels that never change ("Name", "SSID", "BSSID n", "Signal") and the authentication label, whose start is the
/// same in English and German, are matched by word. Network names are whatever a neighbour broadcasts: a row
/// with a missing or malformed value is dropped, not the list. Pure; any thread.
/// </summary>
public static partial class NetshOutput
{
    /// <summary>Words for "off" in the radio status ("Software Off", "Software Aus").</summary>
    private static readonly string[] OffWords = ["Off", "Aus", "Deaktiviert", "Ausgeschaltet"];

    /// <summary>The adapters listed, in order; an output with none (no adapter, the Wi-Fi service stopped, no permission) gives none.</summary>
    public static IReadOnlyList<NetshInterface> ParseInterfaces(string output)
    {
        var found = new List<NetshInterface>();
        NetshInterface? current = null;
        foreach (var (label, value) in Fields(output))
        {
            if (label == "Name")
            {
                if (current != null) found.Add(current);
                current = new NetshInterface(value, null, false);
            }
            else if (current == null)
            {
                continue;
            }
            // Only an adapter on a network has this line, so it tells "connected" in every language.
            else if (label == "SSID" && value.Length is > 0 and <= NmcliOutput.MaxSsidLength)
            {
                current = current with { Ssid = value };
            }
            else if (IsSwitchedOff(value))
            {
                current = current with { RadioOff = true };
            }
        }
        if (current != null) found.Add(current);
        return found;
    }

    /// <summary>The named networks in range, in the order given (hidden ones have no name to pick and are left out).</summary>
    public static IReadOnlyList<NetshNetwork> ParseNetworks(string output)
    {
        var networks = new List<NetshNetwork>();
        string? ssid = null;
        var authentication = "";
        int? signal = null;
        void Close()
        {
            if (ssid is { Length: > 0 and <= NmcliOutput.MaxSsidLength } && signal is { } s && networks.Count < NmcliOutput.MaxRows)
                networks.Add(new NetshNetwork(ssid, s, authentication));
        }
        foreach (var (label, value) in Fields(output))
        {
            if (NetworkLabel().IsMatch(label))
            {
                Close();
                ssid = value;
                authentication = "";
                signal = null;
            }
            else if (ssid == null)
            {
                continue;
            }
            else if (label.StartsWith("Authenti", StringComparison.OrdinalIgnoreCase))
            {
                authentication = value;
            }
            else if (label == "Signal" && Percent(value) is { } percent)
            {
                signal = Math.Max(signal ?? 0, percent);
            }
        }
        Close();
        return networks;
    }

    /// <summary>
    /// Windows' signal quality back in dBm: it maps −100 dBm … −50 dBm linearly onto 0 … 100 %, so this is exact up
    /// to its rounding.
    /// </summary>
    public static int SignalToDbm(int percent) => Math.Clamp(percent, 0, 100) / 2 - 100;

    /// <summary>A listed network as the Wi-Fi screen takes it; "WPA2-Personal", "WPA3-Personal", "Open"/"Offen" read as nmcli's words do.</summary>
    public static WifiScanResult ToScanResult(NetshNetwork n) => new(n.Ssid, SignalToDbm(n.SignalPercent), NmcliOutput.ParseSecurity(n.Authentication));

    /// <summary>"label : value" pairs, both trimmed; a line without a colon continues the value above (the radio status takes two lines).</summary>
    internal static IEnumerable<(string Label, string Value)> Fields(string output)
    {
        var label = "";
        foreach (var line in NmcliOutput.Lines(output))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                label = line[..colon].Trim();
                yield return (label, line[(colon + 1)..].Trim());
            }
            else if (label.Length > 0 && line.Trim() is { Length: > 0 } more)
            {
                yield return (label, more);
            }
        }
    }

    // "Hardware On" / "Software Off": the second word of either, in English or German.
    private static bool IsSwitchedOff(string value)
    {
        var words = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 2
            && (words[0].Equals("Hardware", StringComparison.OrdinalIgnoreCase) || words[0].Equals("Software", StringComparison.OrdinalIgnoreCase))
            && OffWords.Any(w => w.Equals(words[1], StringComparison.OrdinalIgnoreCase));
    }

    private static int? Percent(string value)
    {
        var digits = value.TrimEnd('%').TrimEnd();
        return value.EndsWith('%') && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 100 ? p : null;
    }

    [GeneratedRegex(@"^SSID \d+$")]
    private static partial Regex NetworkLabel();
}
