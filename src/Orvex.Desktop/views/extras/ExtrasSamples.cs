using Orvex.Desktop.Scenes;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The extra features set up for <c>--scene</c>, each in the whole application over a sample simulator: the live
/// plot filled with its sample and running on with a made-up ride, the snapshot page with its sample comparison,
/// the link health of that ride in the status bar over the main screen, and the reconnect offer counting down
/// after the link dropped. Files the pages would write go to a folder under the temporary folder.
/// </summary>
public static class ExtrasSamples
{
    /// <summary>Where the scenes' snapshots and pictures go: never the user's own folders.</summary>
    public static string Folder(string name) => Path.Combine(Path.GetTempPath(), "orvex-scene", name);

    public static CommandedVsActual Plot(Host host)
    {
        var app = Connected(host);
        var plot = app.Scene.Extras!.Plot;
        app.Scene.Navigation.OpenPage(CommandedVsActual.PAGE);
        plot.FillSample();
        // The sample pauses the plot; the ride goes on where it ends.
        plot.TogglePause();
        host.RunFrames(1);
        return plot;
    }

    public static SettingsSnapshot Snapshot(Host host)
    {
        var app = Benched(SceneApp.Create(host, connect: true));
        var snapshot = app.Scene.Extras!.Snapshot;
        app.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
        snapshot.FillSample();
        host.RunFrames(1);
        return snapshot;
    }

    public static LinkHealth Health(Host host) => Connected(host).Scene.Extras!.Health;

    public static Reconnect Reconnect(Host host)
    {
        DroppingLink? link = null;
        var app = SceneApp.Create(host, connect: true,
            adjust: parts => parts with { TcpChannel = bus => link = new DroppingLink(parts.TcpChannel!(bus), bus) });
        Benched(app);
        link!.Drop();
        // Long enough for the main screen to have slid away: the offer stands over the discovery screen.
        host.RunFor(1.5);
        return app.Scene.Extras!.Reconnect;
    }

    /// <summary>Points the pages' files into <see cref="Folder"/>: a bench writes nothing where the user keeps theirs.</summary>
    private static DesktopApp Benched(DesktopApp app)
    {
        var extras = app.Scene.Extras!;
        extras.Snapshot.folder = Folder("snapshots");
        extras.Plot.exportFolder = Folder("exports");
        return app;
    }

    /// <summary>The application connected to the sample simulator, with <see cref="SampleRide"/> feeding it.</summary>
    private static DesktopApp Connected(Host host)
    {
        var app = Benched(SceneApp.Create(host, connect: true));
        var scene = app.Scene;
        host.CreateObject(nameof(SampleRide)).AddComponent(new SampleRide { session = scene.Session });
        host.RunFor(1.5);
        return app;
    }

    public static View PlotView(CommandedVsActual plot, ViewContext context) => new LivePlotView(plot, context);

    public static View SnapshotView(SettingsSnapshot snapshot, ViewContext context) => new SettingsSnapshotView(snapshot, context);

    /// <summary>The whole window: the scenes of the status bar and the reconnect offer show them over the screens.</summary>
    public static View WholeWindow(Component component, ViewContext context) =>
        (context.Host.Single<DesktopApp>() ?? throw new InvalidOperationException("The scene was built without the application")).CreateView(context);
}
