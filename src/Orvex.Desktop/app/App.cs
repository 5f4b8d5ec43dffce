using System.Runtime;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views;

namespace Orvex.Desktop;

/// <summary>Runs the application for parsed options: logging, preferences, the host and the window.</summary>
public static class App
{
    /// <summary>The runtime's record of the methods a start compiles (see <see cref="StartJitProfile"/>), in the log's folder.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    public static int Run(AppOptions options)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        var file = OpenLogFile(options.LogFile);
        StartJitProfile(options.LogFile);
        // Decoded on a worker while the scene and the window are made.
        UiEnvironment.Prepare();
        try
        {
            Log.Info("Orvex Companion " + AppCommandLine.Version + "; preferences in " + options.PrefsPath);
            var prefs = Prefs.Load(options.PrefsPath);
            var arrangement = LayoutChoice.FromPrefs(prefs);
            SceneEntry? scene = options.Scene is { } name ? AppScenes.Catalog.Find(name) : null;
            // A scene is a test bench: it must never write into the user's preference store. It takes the user's
            // language, so a scene can be looked at (and pictured) in it.
            using var host = new Host(scene != null ? SceneEntry.Prefs(prefs) : prefs);
            var requests = new WindowRequests();
            using var app = scene == null ? AppStart.Compose(host, options, requests) : null;
            Func<ViewContext, View> createView = scene != null ? scene.Open : app!.CreateView;
            using var game = new OrvexGame(options, arrangement, host, createView, requests, app != null ? app.Reload : null)
            {
                Stats = options.Stats ? new FrameStats() : null,
            };
            using var statsWhileRunning = game.Stats?.PublishWhileRunning(Console.Out, options.StatsJsonPath);
            game.Run();
            game.Stats?.Publish(Console.Out, options.StatsJsonPath);
            return game.ExitCode;
        }
        catch (Exception e)
        {
            // No display, no OpenGL, a broken asset: say what happened instead of a bare stack trace.
            Log.Error("Orvex Companion stopped: " + e);
            return 1;
        }
        finally
        {
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
            Log.RemoveSink(console);
        }
    }

    /// <summary>
    /// Most of the time to the first frame is the JIT compiling the app's and its libraries' methods one by one on
    /// the game thread. The runtime records which methods a start needs, beside the log, and compiles them on other
    /// cores while the next start is still creating its window. A folder that cannot be written costs only that.
    /// </summary>
    private static void StartJitProfile(string logFile)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(logFile));
            if (folder == null) return;
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info("Start-up profile not kept: " + e.Message);
        }
    }

    private static FileLogSink? OpenLogFile(string path)
    {
        try
        {
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Log file " + path + " could not be opened: " + e.Message);
            return null;
        }
    }
}
