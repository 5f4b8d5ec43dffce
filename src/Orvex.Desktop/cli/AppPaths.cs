namespace Orvex.Desktop;

/// <summary>
/// Where the app keeps its files, from the command line and the environment (XDG base directories). Empty and
/// relative environment values count as unset, as the XDG rules ask. Pure: the environment is passed in.
/// </summary>
public static class AppPaths
{
    public const string AppFolder = "orvex";
    public const string PrefsFile = "prefs.json";
    public const string LogFileName = "orvex.log";

    /// <summary><c>--config-dir</c>, else ORVEX_CONFIG_DIR, else $XDG_CONFIG_HOME/orvex, else ~/.config/orvex.</summary>
    public static string ConfigDir(string? flag, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(flag)) return Path.GetFullPath(flag);
        if (env("ORVEX_CONFIG_DIR") is { Length: > 0 } own) return Path.GetFullPath(own);
        return Path.Combine(Base(env, "XDG_CONFIG_HOME", ".config"), AppFolder);
    }

    /// <summary>$XDG_STATE_HOME/orvex/orvex.log, else ~/.local/state/orvex/orvex.log.</summary>
    public static string LogFile(Func<string, string?> env) =>
        Path.Combine(Base(env, "XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder, LogFileName);

    private static string Base(Func<string, string?> env, string variable, string underHome)
    {
        var value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Home(env), underHome);
    }

    private static string Home(Func<string, string?> env) =>
        env("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
