using System.Diagnostics;
using System.Net;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The panels of the online pages set up alone for <c>--scene</c>: each in an application scene of its own (without
/// the setup flow and the feature panels), its content served on loopback by a <see cref="SampleContentServer"/> or
/// a <see cref="SampleGameEngine"/> that live as long as the scene. Links are logged, not opened; push messages are left out.
/// </summary>
public static class OnlineSamples
{
    /// <summary>Longest a scene waits for its sample content before it shows what it has.</summary>
    public static readonly TimeSpan ContentDeadline = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The telemetry panel, connected to a sample simulator that lists the sample recordings; the newest is viewed,
    /// so the sample files are downloaded and plotted.
    /// </summary>
    public static TelemetryManager Telemetry(Host host)
    {
        var manager = TelemetryList(host);
        if (manager.telemetries.Count > 0) manager.telemetries[0].View();
        WaitFor(host, () => !manager.Busy && manager.telemetryViewer.ActiveSelf);
        return manager;
    }

    /// <summary>The telemetry panel of a connected sample simulator with its recordings listed, none plotted.</summary>
    public static TelemetryManager TelemetryList(Host host)
    {
        var server = new SampleContentServer();
        var scene = Scene(host, server, SampleLinks.Recordings(SampleTelemetry.ListText()));
        var manager = TelemetryScene.AddTo(scene);
        manager.httpPort = server.Port;
        manager.prepareSeconds = 0.5;
        scene.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, 50020, 50010, "sample", "Orvex Sample", DeviceStatus.Available), null, null);
        WaitFor(host, () => scene.Session.State == ConfigState.Connected);
        // ScottPlot's start-up is paid while the files download, not when the plot is first drawn.
        _ = Chart.ChartPainter.WarmUpAsync();
        // As a user would: open the page, and the simulator lists its recordings.
        SampleContentServer.ShowAlone(manager.SceneObject);
        WaitFor(host, () => manager.telemetries.Count > 0);
        return manager;
    }

    /// <summary>The news panel, fetching the sample feed and pictures.</summary>
    public static LatestNews News(Host host)
    {
        var (scene, online) = Online(host);
        SampleContentServer.ShowAlone(online.News.SceneObject);
        WaitFor(host, () => !online.News.IsLoading);
        return online.News;
    }

    /// <summary>The roadmap panel, with the sample roadmap and its first row expanded.</summary>
    public static Roadmap Roadmap(Host host)
    {
        var (_, online) = Online(host);
        var roadmap = online.Roadmap;
        SampleContentServer.ShowAlone(roadmap.SceneObject);
        WaitFor(host, () => !roadmap.IsLoading);
        if (roadmap.elements.Count > 0) roadmap.Clicked(roadmap.elements[0]);
        return roadmap;
    }

    public static Socials Socials(Host host)
    {
        var (_, online) = Online(host);
        SampleContentServer.ShowAlone(online.Socials.SceneObject);
        return online.Socials;
    }

    /// <summary>The update check of an online scene, before any check ran.</summary>
    public static UpdateManager Updates(Host host) => Online(host).Online.Updates;

    /// <summary>The update check's failure as a check that could not reach its server shows it: the message, Later and Retry.</summary>
    public static UpdateManager UpdateFailure(Host host)
    {
        var updates = Updates(host);
        updates.failure.Show("the sample has no update server");
        return updates;
    }

    /// <summary>The game engine panel, connected to a sample game engine with four plug-ins.</summary>
    public static GameEngineManager GameEngine(Host host) => GameEngine(host, new SampleGameEngine());

    /// <summary>The game engine panel connected to <paramref name="engine"/>, which the scene disposes.</summary>
    public static GameEngineManager GameEngine(Host host, SampleGameEngine engine)
    {
        var scene = Scene(host, engine);
        var manager = GameEngineScene.AddTo(scene);
        SampleScenes.FillWithSamples(manager, engine);
        WaitFor(host, () => manager.tiles.Count == engine.Pictures.Count);
        return manager;
    }

    private static (AppScene Scene, OnlineScene Online) Online(Host host)
    {
        var server = new SampleContentServer();
        var scene = Scene(host, server);
        var online = OnlineScene.AddTo(scene, pushClient: new QuietPushClient());
        online.UseSampleServer(server);
        return (scene, online);
    }

    /// <param name="link">The session's command channel; by default a sample simulator without recordings.</param>
    private static AppScene Scene(Host host, IDisposable content, FakeSimulatorLink? link = null)
    {
        link ??= SampleLinks.Recordings("");
        var scene = AppScene.Build(host, new SceneOptions
        {
            Full = false,
            Shell = new LoggingShell(),
            TcpChannel = link.Attach,
            UdpChannel = link.Udp,
        });
        host.CreateObject("SampleContent").AddComponent(new Owner(content));
        return scene;
    }

    /// <summary>
    /// Runs frames on real time until <paramref name="done"/>: the content comes over loopback sockets, so the
    /// scene is drawn complete rather than half-loaded. Gives up (logged) after <see cref="ContentDeadline"/>.
    /// </summary>
    private static void WaitFor(Host host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!done())
        {
            if (watch.Elapsed > ContentDeadline)
            {
                Log.Info("Sample content not complete after " + ContentDeadline.TotalSeconds + " s; the scene shows what came");
                return;
            }
            Thread.Sleep(2);
            var now = watch.Elapsed;
            host.Frame((now - last).TotalSeconds);
            last = now;
        }
    }

    /// <summary>Disposes the sample servers with the scene.</summary>
    private sealed class Owner(IDisposable content) : Component
    {
        protected override void OnDestroy() => content.Dispose();
    }

    /// <summary>A push client that is there and never sends anything: push messages are not what these scenes show.</summary>
    private sealed class QuietPushClient : IPushClient
    {
        public Task<PushDependencyStatus> CheckDependenciesAsync() => Task.FromResult(PushDependencyStatus.Available);

        public object DefaultInstance { get; } = new();

        public event EventHandler<string>? TokenReceived
        {
            add { }
            remove { }
        }

        public event EventHandler<PushMessage>? MessageReceived
        {
            add { }
            remove { }
        }
    }

    private sealed class LoggingShell : ISystemShell
    {
        public void OpenUrl(string url) => Log.Info("Sample scene: would open " + url);

        public void StartProgram(string path, IReadOnlyList<string> arguments) => Log.Info("Sample scene: would start " + path);

        public void StartActivity(string action) => Log.Info("Sample scene: would start activity " + action);
    }
}
