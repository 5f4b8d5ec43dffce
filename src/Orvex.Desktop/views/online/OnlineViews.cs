using Orvex.Desktop.Chart;

namespace Orvex.Desktop.Views.Online;

/// <summary>The telemetry, news, roadmap, socials and game engine pages of the application, as the shell shows them.</summary>
public static class OnlineViews
{
    /// <summary>
    /// Adds a page to <paramref name="shell"/> for each of those panels <paramref name="scene"/> holds (each shown
    /// while its page object under <see cref="AppScene.Pages"/> is active, its view made when it first opens), and
    /// the update check's failure over them. The caller disposes the views returned (the overlay; the shell owns
    /// the pages' views).
    /// </summary>
    /// <param name="configDir">
    /// The configuration folder, where plot exports go when the pictures folder cannot take them; null: the one
    /// the environment names (without a <c>--config-dir</c> given on the command line).
    /// </param>
    public static IReadOnlyList<View> AddTo(Shell shell, AppScene scene, ViewContext context, string? configDir = null)
    {
        var views = new List<View>();
        if (scene.Telemetry is { } telemetry)
        {
            shell.AddPage(telemetry.SceneObject, () =>
            {
                // ScottPlot's start-up (Skia, fonts) is paid on a worker while the user picks a file, not by the first plot.
                _ = ChartPainter.WarmUpAsync().ContinueWith(t => Log.Error("Chart warm-up failed: " + t.Exception?.GetBaseException().Message),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                var exportFolders = ChartExport.Folders(Environment.GetEnvironmentVariable,
                    configDir ?? AppPaths.ConfigDir(null, Environment.GetEnvironmentVariable));
                return new TelemetryView(telemetry, context, exportFolders);
            });
        }
        if (scene.Online is { } online)
        {
            shell.AddPage(online.News.SceneObject, () => new LatestNewsView(online.News, context));
            shell.AddPage(online.Roadmap.SceneObject, () => new RoadmapView(online.Roadmap, context));
            shell.AddPage(online.Socials.SceneObject, () => new SocialsView(online.Socials, context));
            var updateFailure = new UpdateFailureView(online.Updates, context);
            shell.AddOverlay(updateFailure.Root);
            views.Add(updateFailure);
        }
        if (scene.GameEngine is { } engine) shell.AddPage(engine.SceneObject, () => new GameEngineView(engine, context));
        return views;
    }

    /// <summary>The pages for the main screen's menu, in menu order: the page object's name and the title to show.</summary>
    public static IReadOnlyList<MenuEntry> MenuEntries(AppScene scene)
    {
        var entries = new List<MenuEntry>();
        if (scene.Telemetry is { } telemetry) entries.Add(new MenuEntry(telemetry.SceneObject.Name, new LocalText("telemetrytitle", "Telemetry")));
        if (scene.Online is { } online)
        {
            entries.Add(new MenuEntry(online.News.SceneObject.Name, new LocalText("newstitle", "Latest news")));
            entries.Add(new MenuEntry(online.Roadmap.SceneObject.Name, new LocalText("roadmaptitle", "Roadmap")));
            entries.Add(new MenuEntry(online.Socials.SceneObject.Name, new LocalText("socialstitle", "Socials")));
        }
        if (scene.GameEngine is { } engine) entries.Add(new MenuEntry(engine.SceneObject.Name, new LocalText("gameenginetitle", "Game engine")));
        return entries;
    }
}
