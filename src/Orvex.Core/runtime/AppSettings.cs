using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Orvex;

/// <summary>
/// Where the application looks for things on the network: the discovery broadcast, the smart-plug scan and the
/// maker's servers. Read once at start from "settings.json" in the configuration folder; command-line options
/// override single values with <c>with</c>. A missing file gives the defaults; a file that cannot be read, or a
/// value of the wrong kind, is logged and the default stands, so a bad file never stops the application.
/// Registered as a host service; components read it through <see cref="Of"/>. Immutable, so any thread may read it.
/// </summary>
public sealed record AppSettings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>Destination of the discovery request; tests and the demo use 127.255.255.255.</summary>
    public string DiscoveryBroadcastAddress { get; init; } = "255.255.255.255";

    /// <summary>The simulators' UDP port the discovery request goes to.</summary>
    public int DiscoveryPort { get; init; } = 50010;

    /// <summary>The first three parts of the addresses the plug scan probes, with a trailing dot ("192.168.1."); null: the machine's own /24.</summary>
    public string? PlugSubnet { get; init; }

    public int PlugProbePort { get; init; } = 80;

    /// <summary>How long the plug scan waits for a TCP connection to one address.</summary>
    public int PlugProbeTimeoutMs { get; init; } = 200;

    /// <summary>How long the plug scan waits for the page of an address that accepted the connection.</summary>
    public int PlugPageTimeoutMs { get; init; } = 2000;

    /// <summary>Base of the help page; "/help" is appended.</summary>
    public string HelpHost { get; init; } = "https://orvex.example";

    public string ParameterServer { get; init; } = "https://orvex.example";
    public string UpdateServer { get; init; } = "https://orvex.example";
    public string NewsServer { get; init; } = "https://orvex.example";

    /// <summary>The command port a manual connection uses (the simulator's 50020; the demo's emulator may sit elsewhere).</summary>
    public int SimulatorTcpPort { get; init; } = 50020;

    /// <summary>The simulator's UDP port a manual connection uses.</summary>
    public int SimulatorUdpPort { get; init; } = 50010;

    /// <summary>The UDP port the game bridge listens on for the games' telemetry (the F1 games' default).</summary>
    public int GameBridgePort { get; init; } = 20777;

    /// <summary>The game bridge is on for this run whatever the preferences say (the command line's <c>--game-bridge</c>); never read from the file.</summary>
    public bool GameBridgeForRun { get; init; }

    public static AppSettings Default { get; } = new();

    /// <summary>The help page's address.</summary>
    public string HelpUrl => HelpHost.TrimEnd('/') + "/help";

    /// <summary>Where discovery requests go.</summary>
    public IPEndPoint DiscoveryEndPoint => new(IPAddress.Parse(DiscoveryBroadcastAddress), DiscoveryPort);

    /// <summary>The settings of the host, or the defaults when the scene registered none.</summary>
    public static AppSettings Of(Host? host) => host?.Single<AppSettings>() ?? Default;

    /// <summary>Reads "settings.json" in <paramref name="configDirectory"/>.</summary>
    public static AppSettings Load(string configDirectory)
    {
        var path = Path.Combine(configDirectory, FILE_NAME);
        if (!File.Exists(path))
        {
            Log.Info("No " + path + "; network settings are the defaults");
            return Default;
        }
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings in " + path + " could not be read (" + e.Message + "); using the defaults");
            return Default;
        }
    }

    /// <summary>Reads a settings text; <paramref name="source"/> names it in log lines.</summary>
    public static AppSettings Parse(string json, string source = FILE_NAME)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error("Settings in " + source + " are not JSON (" + e.Message + "); using the defaults");
            return Default;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Settings in " + source + " are not a JSON object; using the defaults");
                return Default;
            }
            var reader = new Reader(doc.RootElement, source);
            var d = Default;
            return new AppSettings
            {
                DiscoveryBroadcastAddress = reader.Text(nameof(DiscoveryBroadcastAddress), d.DiscoveryBroadcastAddress, IsIPv4)!,
                DiscoveryPort = reader.Number(nameof(DiscoveryPort), d.DiscoveryPort, 1, 65535),
                PlugSubnet = reader.Text(nameof(PlugSubnet), d.PlugSubnet, IsSubnetPrefix),
                PlugProbePort = reader.Number(nameof(PlugProbePort), d.PlugProbePort, 1, 65535),
                PlugProbeTimeoutMs = reader.Number(nameof(PlugProbeTimeoutMs), d.PlugProbeTimeoutMs, 1, 60000),
                PlugPageTimeoutMs = reader.Number(nameof(PlugPageTimeoutMs), d.PlugPageTimeoutMs, 1, 60000),
                HelpHost = reader.Text(nameof(HelpHost), d.HelpHost, IsWebAddress)!,
                ParameterServer = reader.Text(nameof(ParameterServer), d.ParameterServer, IsWebAddress)!,
                UpdateServer = reader.Text(nameof(UpdateServer), d.UpdateServer, IsWebAddress)!,
                NewsServer = reader.Text(nameof(NewsServer), d.NewsServer, IsWebAddress)!,
                SimulatorTcpPort = reader.Number(nameof(SimulatorTcpPort), d.SimulatorTcpPort, 1, 65535),
                SimulatorUdpPort = reader.Number(nameof(SimulatorUdpPort), d.SimulatorUdpPort, 1, 65535),
                GameBridgePort = reader.Number(nameof(GameBridgePort), d.GameBridgePort, 1, 65535),
            };
        }
    }

    /// <summary>Dotted IPv4 text, four parts.</summary>
    public static bool IsIPv4(string s) =>
        s.Split('.').Length == 4 && IPAddress.TryParse(s, out var a) && a.AddressFamily == AddressFamily.InterNetwork;

    /// <summary>Three dotted parts of 0..255 and a trailing dot, as the plug scan appends the last part.</summary>
    public static bool IsSubnetPrefix(string s)
    {
        if (!s.EndsWith('.')) return false;
        var parts = s[..^1].Split('.');
        return parts.Length == 3 && parts.All(p => p.Length is > 0 and <= 3 && p.All(char.IsAsciiDigit)
                                                   && int.Parse(p, CultureInfo.InvariantCulture) <= 255);
    }

    private static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    private readonly struct Reader(JsonElement root, string source)
    {
        public string? Text(string key, string? fallback, Func<string, bool> valid)
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Null && fallback == null) return null;
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && valid(s)) return s;
            Reject(key, v);
            return fallback;
        }

        public int Number(string key, int fallback, int min, int max)
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= min && n <= max) return n;
            Reject(key, v);
            return fallback;
        }

        private void Reject(string key, JsonElement v)
        {
            var raw = v.GetRawText();
            if (raw.Length > 80) raw = raw[..80] + "…";
            Log.Error("Setting " + key + " in " + source + " is not valid (" + raw + "); using the default");
        }
    }
}
