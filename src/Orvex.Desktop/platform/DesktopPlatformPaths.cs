namespace Orvex.Desktop.Platform;

/// <summary>The user's application-data folder as .NET reports it ($XDG_CONFIG_HOME or ~/.config on Linux).</summary>
public sealed class DesktopPlatformPaths : IPlatformPaths
{
    public string ApplicationData => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
}
