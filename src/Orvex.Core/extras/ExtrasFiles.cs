using System.Globalization;
using System.Text;

namespace Orvex;

/// <summary>Where the extra features keep files, and file names made from texts of the network.</summary>
public static class ExtrasFiles
{
    public const int MAX_NAME_CHARS = 40;

    /// <summary>The folder of the preference file; without one, "orvex" in the platform's application data.</summary>
    public static string ConfigDirectory(Host host)
    {
        if (host.Prefs.FilePath is { } prefs && Path.GetDirectoryName(Path.GetFullPath(prefs)) is { Length: > 0 } folder) return folder;
        var appData = host.Single<IPlatformPaths>()?.ApplicationData;
        if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(appData, "orvex");
    }

    /// <summary>
    /// A file-name part from a text the simulator chose (its name): ASCII letters, digits, "-" and "_" only, at
    /// most <see cref="MAX_NAME_CHARS"/> characters, so that no name can reach outside the folder or collide with
    /// the system's own names; <paramref name="fallback"/> when nothing is left.
    /// </summary>
    public static string SafeName(string? text, string fallback)
    {
        var b = new StringBuilder();
        foreach (var c in text ?? "")
        {
            if (b.Length >= MAX_NAME_CHARS) break;
            b.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        var name = b.ToString().Trim('_', '-');
        return name.Length == 0 ? fallback : name;
    }

    public static string Stamp(DateTime time) => time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary><paramref name="folder"/>/<paramref name="stem"/><paramref name="extension"/>, with "-2", "-3"… when taken.</summary>
    public static string FreePath(string folder, string stem, string extension)
    {
        var path = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(path) && n < 1000; n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension);
        return path;
    }
}
