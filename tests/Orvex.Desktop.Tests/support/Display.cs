namespace Orvex.Desktop.Tests;

/// <summary>Whether windows can be opened here: an X display, or xvfb-run to make one for a child process.</summary>
public static class Display
{
    /// <summary>Screen of the X server that xvfb-run starts: deep colour (its default is 8 bit) and room for both layouts.</summary>
    public const string XvfbScreen = "-screen 0 1920x1080x24";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>xvfb-run on the PATH, or null.</summary>
    public static string? XvfbRun { get; } = Find("xvfb-run");

    public const string NoDisplayReason =
        "No X display: run the window tests under xvfb-run -a (apt packages xvfb, xauth, libgl1-mesa-dri, libglx-mesa0).";

    public const string NoDisplayNorXvfbReason =
        "No X display and no xvfb-run: install xvfb, xauth, libgl1-mesa-dri and libglx-mesa0.";

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, program))
        .FirstOrDefault(File.Exists);
}
