using Orvex.Desktop.Views;

namespace Orvex.Desktop.Scenes;

/// <summary>Every scene <c>--scene NAME</c> opens; add one line per component that has a view.</summary>
public static class AppScenes
{
    public static SceneCatalog Catalog { get; } = new SceneCatalog()
        .Add<ControlSettingsManager>(PanelSamples.SetUp<ControlSettingsManager>, (panel, context) => new Views.Panels.ControlSettingsView(panel, context))
        .Add<LEDScript>(PanelSamples.SetUp<LEDScript>, (panel, context) => new Views.Panels.LEDView(panel, context))
        .Add<TractionControl>(PanelSamples.SetUp<TractionControl>, (panel, context) => new Views.Panels.TractionControlView(panel, context))
        .Add<ParkWindow>(PanelSamples.SetUp<ParkWindow>, (panel, context) => new Views.Panels.ParkWindowView(panel, context))
        .Add<DriftWindow>(PanelSamples.SetUp<DriftWindow>, (panel, context) => new Views.Panels.DriftWindowView(panel, context))
        .Add<IntervalControl>(PanelSamples.SetUp<IntervalControl>, (panel, context) => new Views.Panels.IntervalControlView(panel, context))
        .Add<RockingWindow>(PanelSamples.SetUp<RockingWindow>, (panel, context) => new Views.Panels.RockingWindowView(panel, context))
        .Add<LagCompensation>(PanelSamples.SetUp<LagCompensation>, (panel, context) => new Views.Panels.LagCompensationView(panel, context))
        .Add<LimitsScreen>(PanelSamples.SetUp<LimitsScreen>, (panel, context) => new Views.Panels.LimitsScreenView(panel, context))
        .Add<SelfTest>(PanelSamples.SetUp<SelfTest>, (panel, context) => new Views.Panels.SelfTestView(panel, context))
        .Add<SensorErrorScreen>(PanelSamples.SetUp<SensorErrorScreen>, (panel, context) => new Views.Panels.SensorErrorView(panel, context))
        .Add<CalibPage>(PanelSamples.SetUp<CalibPage>, (panel, context) => new Views.Panels.CalibPageView(panel, context))
        .Add<ArcadeButtons>(PanelSamples.SetUp<ArcadeButtons>, (panel, context) => new Views.Panels.ArcadeButtonsView(panel, context))
        .Add<TempManager>(PanelSamples.SetUp<TempManager>, (panel, context) => new Views.Panels.TempView(panel, context))
        .Add<EmergencyScreen>(PanelSamples.SetUp<EmergencyScreen>, (panel, context) => new Views.Panels.EmergencyView(panel, context))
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
