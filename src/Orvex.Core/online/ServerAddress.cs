namespace Orvex;

/// <summary>
/// Builds the addresses of the maker's servers from a server setting and a fixed path. A setting that names a
/// scheme ("https://orvex.example", "http://127.0.0.1:5000") is used as given, so a local server can stand in for
/// any of them; a bare host name gets the scheme its document is published with.
/// </summary>
public static class ServerAddress
{
    public static string Http(string? host, string path) => Build(host, "http", path);

    public static string Https(string? host, string path) => Build(host, "https", path);

    private static string Build(string? host, string scheme, string path)
    {
        var h = (host ?? "").Trim().TrimEnd('/');
        if (h.Length == 0) return "";
        return h.Contains("://", StringComparison.Ordinal) ? h + path : scheme + "://" + h + path;
    }
}
