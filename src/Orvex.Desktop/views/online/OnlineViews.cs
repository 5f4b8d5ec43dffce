using Orvex.Desktop.Chart;

namespace Orvex.Desktop.Views.Online;

/// <summary>The telemetry, news, roadmap, socials and game engine pages of the application, as the shell shows them.</summary>
public static class OnlineViews
{
    /// <summary>
    /// Adds a page to <paramref name="shell"/> for each of those panels <paramref name="scene"/> holds (each shown
    /// while its page object under <see cref="AppScene.Pages"/> is active), and the update check's failure over
    /// them. The caller disposes the views returned.
    /// </summary>
    /// <param name="configDir">
    /// The configuration folder, where plot exports go when the pictures folder cannot take them; null: the one
    /// the environment names (without a <c>--config-dir</c> given on the command line).
    /// </param>
    public static IReadOnlyList<View> AddTo(Shell shell, AppScene scene, ViewContext context, string? configDir = null)
    {
        var exportFolders = ChartExport.Folders(Environment.GetEnvironmentVariable,
            configDir ?? AppPaths.ConfigDir(null, Environment.GetEnvironmentVariable));
        var views = new List<View>();
        void Page(Component panel, View view)
        {
            shell.AddPage(panel.SceneObject, view.Root);
            views.Add(view);
        }
        if (scene.Telemetry is { } telemetry)
        {
            Page(telemetry, new TelemetryView(telemetry, context, exportFolders));
            // ScottPlot's start-up is paid now, on a worker, not when the user's first plot is drawn.
            _ = ChartPainter.WarmUpAsync().ContinueWith(t => Log.Error("Chart warm-up failed: " + t.Exception?.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        if (scene.Online is { } online)
        {
            Page(online.News, new LatestNewsView(online.News, context));
            Page(online.Roadmap, new RoadmapView(online.Roadmap, context));
            Page(online.Socials, new SocialsView(online.Socials, context));
            var updateFailure = new UpdateFailureView(online.Updates, context);
            shell.AddOverlay(updateFailure.Root);
            views.Add(updateFailure);
        }
        if (scene.GameEngine is { } engine) Page(engine, new GameEngineView(engine, context));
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
