using System.Globalization;
using System.Text;

namespace Orvex.Desktop.Platform.Wireless;

/// <summary>What NetworkManager's general status says: whether the Wi-Fi radio is on and whether the machine is on a network at all.</summary>
public sealed record NmcliGeneral(bool WifiEnabled, bool NetworkConnected);

/// <summary>One row of <c>nmcli device wifi list</c>: a network in range, and whether the machine uses it now.</summary>
public sealed record NmcliNetwork(bool Active, string Ssid, int SignalPercent, string Security);

/// <summary>
/// Reads the terse output of nmcli (<c>nmcli -t -e yes -f FIELDS ...</c>): one record per line, fields separated by
/// ":", with ":" and "\" inside a value escaped by a backslash. Network names are any bytes a neighbour chooses to
/// broadcast, so nothing here trusts them: unknown words, missing fields and malformed numbers drop the row, not
/// the list. Pure; any thread.
/// </summary>
public static class NmcliOutput
{
    /// <summary>Most rows read from one listing; a real one has a few dozen at most.</summary>
    public const int MaxRows = 200;

    /// <summary>Longest network name a Wi-Fi network can have (bytes, so also characters at most).</summary>
    public const int MaxSsidLength = 32;

    /// <summary>The fields of one terse line, unescaped.</summary>
    public static IReadOnlyList<string> SplitFields(string line)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '\\' && i + 1 < line.Length)
            {
                field.Append(line[++i]);
            }
            else if (c == ':')
            {
                fields.Add(field.ToString());
                field.Clear();
            }
            else
            {
                field.Append(c);
            }
        }
        fields.Add(field.ToString());
        return fields;
    }

    /// <summary>The lines of an output without their line ends; blank lines dropped.</summary>
    public static IEnumerable<string> Lines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0);

    /// <summary>
    /// The answer to <c>nmcli -t -e yes -f WIFI,STATE general</c> ("enabled:connected"), or null when it is not one.
    /// Every "connected …" state counts as connected, "connected (local only)" too: the simulators are local.
    /// </summary>
    public static NmcliGeneral? ParseGeneral(string output)
    {
        var line = Lines(output).FirstOrDefault();
        if (line == null) return null;
        var fields = SplitFields(line);
        if (fields.Count < 2) return null;
        bool wifi;
        switch (fields[0].Trim())
        {
            case "enabled":
                wifi = true;
                break;
            case "disabled":
                wifi = false;
                break;
            default:
                return null;
        }
        var state = fields[1].Trim();
        return new NmcliGeneral(wifi, state.StartsWith("connected", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows of <c>nmcli -t -e yes -f ACTIVE,SSID,SIGNAL,SECURITY device wifi list</c>, in the order given; rows
    /// that are not four well-formed fields are left out, and so are hidden networks (no name to pick).
    /// </summary>
    public static IReadOnlyList<NmcliNetwork> ParseNetworks(string output)
    {
        var networks = new List<NmcliNetwork>();
        foreach (var line in Lines(output))
        {
            if (networks.Count == MaxRows) break;
            var fields = SplitFields(line);
            if (fields.Count != 4) continue;
            bool active;
            switch (fields[0])
            {
                case "yes":
                    active = true;
                    break;
                case "no":
                    active = false;
                    break;
                default:
                    continue;
            }
            var ssid = fields[1];
            if (ssid.Length is 0 or > MaxSsidLength || ssid == "--") continue;
            if (!int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var signal) || signal > 100) continue;
            networks.Add(new NmcliNetwork(active, ssid, signal, fields[3]));
        }
        return networks;
    }

    /// <summary>
    /// NetworkManager's signal percentage back in dBm: it maps −100 dBm … −40 dBm linearly onto 0 … 100 %, so
    /// this is exact up to its rounding.
    /// </summary>
    public static int SignalToDbm(int percent) =>
        (int)Math.Round(-100 + 0.6 * Math.Clamp(percent, 0, 100), MidpointRounding.AwayFromZero);

    /// <summary>
    /// nmcli's security words ("WPA1 WPA2", "WPA2 802.1X", "WPA3", "WEP", "--" or "" for none) as the four kinds the
    /// list shows; a network with several takes the strongest, WPA3 counts as WPA2.
    /// </summary>
    public static WifiSecurity ParseSecurity(string text)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Any(w => w.StartsWith("WPA2", StringComparison.OrdinalIgnoreCase) || w.StartsWith("WPA3", StringComparison.OrdinalIgnoreCase)))
            return WifiSecurity.WPA2;
        if (words.Any(w => w.StartsWith("WPA", StringComparison.OrdinalIgnoreCase))) return WifiSecurity.WPA;
        if (words.Any(w => w.Equals("WEP", StringComparison.OrdinalIgnoreCase))) return WifiSecurity.WEP;
        return WifiSecurity.OPEN;
    }

    /// <summary>A listing row as the Wi-Fi screen takes it.</summary>
    public static WifiScanResult ToScanResult(NmcliNetwork n) => new(n.Ssid, SignalToDbm(n.SignalPercent), ParseSecurity(n.Security));
}
