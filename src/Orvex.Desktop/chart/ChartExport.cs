namespace Orvex.Desktop.Chart;

/// <summary>
/// Writes a chart as a PNG file for the user to keep or share: at <see cref="Width"/> × <see cref="Height"/> with
/// texts and lines scaled to look like the chart on screen, into the user's pictures folder ($XDG_PICTURES_DIR, else
/// ~/Pictures, each with an "Orvex" folder), or the configuration folder when neither can be written. An existing file
/// is never overwritten: a number is added to the name. The file appears whole or not at all.
/// </summary>
public static class ChartExport
{
    public const int Width = 1920;
    public const int Height = 1080;
    public const float Scale = 1.5f;
    public const string Folder = "Orvex";

    /// <summary>Where exports go, best first: the pictures folder's "Orvex", then the configuration folder.</summary>
    public static IReadOnlyList<string> Folders(Func<string, string?> env, string configDir)
    {
        var folders = new List<string>();
        if (env("XDG_PICTURES_DIR") is { Length: > 0 } pictures && Path.IsPathRooted(pictures))
            folders.Add(Path.Combine(pictures, Folder));
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) folders.Add(Path.Combine(home, "Pictures", Folder));
        folders.Add(configDir);
        return folders.Distinct().ToArray();
    }

    /// <summary>A plain file name for <paramref name="suggested"/>: letters, digits, "_", "-" and "." only, ending in ".png".</summary>
    public static string FileName(string suggested)
    {
        var name = new string(Path.GetFileName(suggested ?? "").Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' ? c : '_').ToArray());
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        name = name.Trim('.', '_');
        if (name.Length == 0) name = "chart";
        return name + ".png";
    }

    /// <summary>The frame to draw for an export of <paramref name="model"/> as it is now.</summary>
    public static ChartFrame Frame(ChartModel model) => ChartFrame.Of(model, Width, Height) with { Scale = Scale };

    /// <summary>Draws <paramref name="frame"/> and writes it into the first folder that takes it; returns the file's path.</summary>
    public static string Write(ChartFrame frame, IReadOnlyList<string> folders, string suggestedName)
    {
        var png = ChartPainter.RenderPng(frame);
        var name = FileName(suggestedName);
        Exception? last = null;
        foreach (var folder in folders)
        {
            string? partial = null;
            try
            {
                Directory.CreateDirectory(folder);
                var path = FreePath(folder, name);
                partial = path + ".partial";
                File.WriteAllBytes(partial, png);
                // No overwrite: a file of that name that appeared meanwhile fails this folder rather than being lost.
                File.Move(partial, path, overwrite: false);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                last = e;
                Log.Info("Chart not written to " + folder + ": " + e.Message);
                TryDelete(partial);
            }
        }
        throw new IOException("No folder takes the picture: " + (last?.Message ?? "none given"), last);
    }

    private static void TryDelete(string? path)
    {
        if (path == null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; its name is never taken by a later export.
        }
    }

    private static string FreePath(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        var stem = Path.GetFileNameWithoutExtension(name);
        for (var i = 2; File.Exists(path) || File.Exists(path + ".partial"); i++)
            path = Path.Combine(folder, stem + "-" + i + ".png");
        return path;
    }
}
