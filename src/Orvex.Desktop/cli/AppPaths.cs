namespace Orvex.Desktop;

/// <summary>The desktop systems whose conventions decide where the app keeps its files.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the app keeps its files, from the command line and the environment, by each system's convention: the XDG
/// base directories on Linux (empty and relative values count as unset, as the XDG rules ask), %APPDATA% and
/// %LOCALAPPDATA% on Windows, ~/Library on macOS. Pure: the environment and the system are passed in.
/// </summary>
public static class AppPaths
{
    public const string AppFolder = "orvex";
    public const string PrefsFile = "prefs.json";
    public const string LogFileName = "orvex.log";

    /// <summary>The system this process runs on (anything not Windows or macOS follows the XDG rules).</summary>
    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>
    /// <c>--config-dir</c>, else ORVEX_CONFIG_DIR, else the system's settings folder: $XDG_CONFIG_HOME/orvex or
    /// ~/.config/orvex on Linux, %APPDATA%\orvex on Windows, ~/Library/Application Support/orvex on macOS.
    /// </summary>
    public static string ConfigDir(string? flag, Func<string, string?> env) => ConfigDir(flag, env, CurrentSystem);

    public static string ConfigDir(string? flag, Func<string, string?> env, DesktopSystem system)
    {
        if (!string.IsNullOrEmpty(flag)) return Path.GetFullPath(flag);
        if (env("ORVEX_CONFIG_DIR") is { Length: > 0 } own) return Path.GetFullPath(own);
        return system switch
        {
            DesktopSystem.Windows => Path.Combine(WindowsFolder(env, "APPDATA", Environment.SpecialFolder.ApplicationData), AppFolder),
            DesktopSystem.MacOS => Path.Combine(Home(env), "Library", "Application Support", AppFolder),
            _ => Path.Combine(Base(env, "XDG_CONFIG_HOME", ".config"), AppFolder),
        };
    }

    /// <summary>
    /// The log: $XDG_STATE_HOME/orvex/orvex.log or ~/.local/state/orvex/orvex.log on Linux,
    /// %LOCALAPPDATA%\orvex\orvex.log on Windows, ~/Library/Logs/orvex/orvex.log on macOS.
    /// </summary>
    public static string LogFile(Func<string, string?> env) => LogFile(env, CurrentSystem);

    public static string LogFile(Func<string, string?> env, DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => Path.Combine(WindowsFolder(env, "LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData), AppFolder, LogFileName),
        DesktopSystem.MacOS => Path.Combine(Home(env), "Library", "Logs", AppFolder, LogFileName),
        _ => Path.Combine(Base(env, "XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder, LogFileName),
    };

    private static string Base(Func<string, string?> env, string variable, string underHome)
    {
        var value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Home(env), underHome);
    }

    private static string WindowsFolder(Func<string, string?> env, string variable, Environment.SpecialFolder fallback) =>
        env(variable) is { Length: > 0 } value ? value : Environment.GetFolderPath(fallback);

    private static string Home(Func<string, string?> env) =>
        env("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
