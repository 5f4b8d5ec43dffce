namespace Orvex;

/// <summary>
/// What the host operating system does for the application: open addresses, start programs, Android activities.
/// Programs get their arguments as a list, never as one shell string, because parts of them come from the network.
/// </summary>
public interface ISystemShell
{
    void OpenUrl(string url);
    void StartProgram(string path, IReadOnlyList<string> arguments);

    /// <summary>Android only; elsewhere the request is only logged.</summary>
    void StartActivity(string action);
}

/// <summary>Where per-user application data lives (the game engine's path file is found there).</summary>
public interface IPlatformPaths
{
    string ApplicationData { get; }
}

/// <summary>Reloads the running scene from the start (restart of the application's screens).</summary>
public interface ISceneReloader
{
    void ReloadScene();
}

/// <summary>Records what was asked of the shell; tests and scenes use it.</summary>
public sealed class FakeSystemShell : ISystemShell
{
    public List<string> Calls { get; } = [];

    public void OpenUrl(string url) => Calls.Add("open " + url);

    public void StartProgram(string path, IReadOnlyList<string> arguments) =>
        Calls.Add("start " + path + " [" + string.Join("|", arguments) + "]");

    public void StartActivity(string action) => Calls.Add("activity " + action);
}

/// <summary>Application data under a given folder.</summary>
public sealed class FixedPlatformPaths(string applicationData) : IPlatformPaths
{
    public string ApplicationData { get; } = applicationData;
}
