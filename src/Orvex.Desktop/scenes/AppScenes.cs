using Orvex.Desktop.Views;
using Orvex.Desktop.Views.Panels;

namespace Orvex.Desktop.Scenes;

/// <summary>Every scene <c>--scene NAME</c> opens: each feature panel's, then one line per other component that has a view.</summary>
public static class AppScenes
{
    public static SceneCatalog Catalog { get; } = new SceneCatalog()
        .AddPanels()
        .Add<TelemetryManager>(Views.Online.OnlineSamples.Telemetry, (panel, context) => new Views.Online.TelemetryView(panel, context))
        .Add("TelemetryList", Views.Online.OnlineSamples.TelemetryList, (panel, context) => new Views.Online.TelemetryView((TelemetryManager)panel, context))
        .Add<LatestNews>(Views.Online.OnlineSamples.News, (panel, context) => new Views.Online.LatestNewsView(panel, context))
        .Add<Roadmap>(Views.Online.OnlineSamples.Roadmap, (panel, context) => new Views.Online.RoadmapView(panel, context))
        .Add<Socials>(Views.Online.OnlineSamples.Socials, (panel, context) => new Views.Online.SocialsView(panel, context))
        .Add<UpdateManager>(Views.Online.OnlineSamples.UpdateFailure, (updates, context) => new Views.Online.UpdateFailureView(updates, context))
        .Add<GameEngineManager>(Views.Online.OnlineSamples.GameEngine, (panel, context) => new Views.Online.GameEngineView(panel, context))
        .Add<CommandedVsActual>(Views.ExtraFeatures.ExtrasSamples.Plot, Views.ExtraFeatures.ExtrasSamples.PlotView)
        .Add<SettingsSnapshot>(Views.ExtraFeatures.ExtrasSamples.Snapshot, Views.ExtraFeatures.ExtrasSamples.SnapshotView)
        .Add<LinkHealth>(Views.ExtraFeatures.ExtrasSamples.Health, Views.ExtraFeatures.ExtrasSamples.WholeWindow)
        .Add<Reconnect>(Views.ExtraFeatures.ExtrasSamples.Reconnect, Views.ExtraFeatures.ExtrasSamples.WholeWindow)
        .Add<NetworkDiscoveryScript>(Views.SetupScreens.SetupSamples.Discovery, Views.SetupScreens.SetupSamples.DiscoveryView)
        .Add<Setup>(Views.SetupScreens.SetupSamples.Bluetooth, Views.SetupScreens.SetupSamples.BluetoothView)
        .Add<WifiscreenManager>(Views.SetupScreens.SetupSamples.Wifi, Views.SetupScreens.SetupSamples.WifiView)
        .Add<RenameDevice>(Views.SetupScreens.SetupSamples.Rename, Views.SetupScreens.SetupSamples.RenameView)
        .Add<SmartplugDiscovery>(Views.SetupScreens.SetupSamples.Smartplug, Views.SetupScreens.SetupSamples.SmartplugView)
        .Add<ControlGallery>(ControlGallery.SetUp, (gallery, context) => new ControlGalleryView(gallery, context))
        .Add<ORVEX>(Views.Motion.MotionScenes.Orvex, (preview, context) => new Views.Motion.PreviewView(preview, context))
        .Add<UDPParser>(Views.Motion.MotionScenes.Feedback, (parser, context) => new Views.Motion.MotionPanelView(parser, context))
        .Add<PositionsCircles>(Views.Motion.MotionScenes.Circles, (circles, context) => new Views.Motion.PositionCirclesView(circles, context))
        .Add<DemoParser>(Views.Motion.MotionScenes.Demo, (demo, context) => new Views.Motion.DemoView(demo, context))
        .Add<TestMode>(Views.Motion.MotionScenes.TestEnvironment, Views.Motion.MotionScenes.TestEnvironmentView)
        .Add<ConfigManager>(ShellScenes.MainScreen, ShellScenes.MainScreenView)
        .Add<ScreenManager>(ShellScenes.Shell, ShellScenes.ShellView)
        .Add<StatusBar>(ShellScenes.StatusBar, ShellScenes.StatusBarView)
        .Add<ErrorScreen>(ShellScenes.ErrorScreen, ShellScenes.ErrorScreenView)
        .Add<DialogScript>(ShellScenes.Dialog, ShellScenes.DialogView)
        .Add<FullscreenLoad>(ShellScenes.Loading, ShellScenes.LoadingView)
        .Add<LocaleDropdown>(ShellScenes.Locale, ShellScenes.LocaleView)
        .Add<LayoutSelector>(ShellScenes.LayoutSelector, ShellScenes.LayoutSelectorView);
}
