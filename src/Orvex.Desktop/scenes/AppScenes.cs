using Orvex.Desktop.Views;

namespace Orvex.Desktop.Scenes;

/// <summary>Every scene <c>--scene NAME</c> opens; add one line per component that has a view.</summary>
public static class AppScenes
{
    public static SceneCatalog Catalog { get; } = new SceneCatalog()
        .Add<TelemetryManager>(Views.Online.OnlineSamples.Telemetry, (panel, context) => new Views.Online.TelemetryView(panel, context))
        .Add<LatestNews>(Views.Online.OnlineSamples.News, (panel, context) => new Views.Online.LatestNewsView(panel, context))
        .Add<Roadmap>(Views.Online.OnlineSamples.Roadmap, (panel, context) => new Views.Online.RoadmapView(panel, context))
        .Add<Socials>(Views.Online.OnlineSamples.Socials, (panel, context) => new Views.Online.SocialsView(panel, context))
        .Add<GameEngineManager>(Views.Online.OnlineSamples.GameEngine, (panel, context) => new Views.Online.GameEngineView(panel, context))
        .Add<NetworkDiscoveryScript>(Views.SetupScreens.SetupSamples.Discovery, Views.SetupScreens.SetupSamples.DiscoveryView)
        .Add<Setup>(Views.SetupScreens.SetupSamples.Bluetooth, Views.SetupScreens.SetupSamples.BluetoothView)
        .Add<WifiscreenManager>(Views.SetupScreens.SetupSamples.Wifi, Views.SetupScreens.SetupSamples.WifiView)
        .Add<RenameDevice>(Views.SetupScreens.SetupSamples.Rename, Views.SetupScreens.SetupSamples.RenameView)
        .Add<SmartplugDiscovery>(Views.SetupScreens.SetupSamples.Smartplug, Views.SetupScreens.SetupSamples.SmartplugView)
        .Add<ControlGallery>(ControlGallery.SetUp, (gallery, context) => new ControlGalleryView(gallery, context));
}
