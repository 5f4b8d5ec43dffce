namespace Orvex;

/// <summary>
/// Builds the addresses of the maker's servers from a host setting and a fixed path. A setting that already
/// names a scheme ("http://127.0.0.1:5000") is used as given, so a local server can stand in for any of them;
/// a bare host name gets the scheme its document is published with.
/// </summary>
public static class ServerAddress
{
    /// <summary>Hosts used when no settings are loaded. Reserved names: they fail fast instead of reaching a stranger.</summary>
    public const string DEFAULT_UPDATE_SERVER = "update.orvex.invalid";
    public const string DEFAULT_NEWS_SERVER = "www.orvex.invalid";

    public static string Http(string? host, string path) => Build(host, "http", path);

    public static string Https(string? host, string path) => Build(host, "https", path);

    private static string Build(string? host, string scheme, string path)
    {
        var h = (host ?? "").Trim().TrimEnd('/');
        if (h.Length == 0) return "";
        return h.Contains("://", StringComparison.Ordinal) ? h + path : scheme + "://" + h + path;
    }
}
