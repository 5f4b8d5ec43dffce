using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views.Motion;
using Orvex.Desktop.Views.Online;
using Orvex.Desktop.Views.Panels;
using Orvex.Desktop.Views.SetupScreens;

namespace Orvex.Desktop.Views;

/// <summary>
/// Everything the application's window shows, in the shell: the status bar (with the application's name where the
/// bar is not), the top-level screens with their transitions, the main screen, every page over it, and over them
/// the status menu, the loading overlay, the question dialog, the message screen, the layout choice and the screen
/// saver. Each group of views (set-up, motion, online content, feature panels) adds its own screens and pages; a page no group
/// draws is shown with its title and a note.
/// </summary>
public sealed class AppView : View
{
    public const string AppName = "Orvex Companion";

    private readonly Shell shell;
    private readonly List<IDisposable> parts = [];

    public AppView(DesktopApp app, ViewContext context) : base(context)
    {
        var scene = app.Scene;
        var screens = scene.Screens;
        shell = Own(new Shell(context));
        ScreenAnimator?[] animators = [screens.networkDiscoveryScreen, screens.bleDiscoveryScreen, screens.wifiScreen, screens.mainScreen];
        shell.AnimatorOf = o => animators.FirstOrDefault(a => a?.Target == o);
        shell.PageCloser = () => Parts.Padded(Bindings.Button(app.Menu.closePage), 14, 4);

        var name = Localize(Parts.Text(context.Fonts, AppName, 18, Theme.Muted, bold: true), "appname", AppName);
        name.Margin = new Thickness(20, 0);
        shell.SetStatusBar(Bindings.ShownWhile(context.Host, () => !scene.StatusBar.SceneObject.ActiveInHierarchy, name));
        var bar = Own(new StatusBarView(scene.StatusBar, scene.NotifyIcons, context, scene.Extras?.Health));
        shell.AddToStatusBar(Bindings.Active(scene.StatusBar.SceneObject, bar.Root));

        // The groups of views, each putting its screens and pages into the shell.
        if (scene.Setup != null) Own(SetupViews.AddTo(shell, scene, context));
        var motion = scene.Motion != null ? Own(MotionViews.AddTo(shell, scene, context)) : null;
        foreach (var view in OnlineViews.AddTo(shell, scene, context)) Own(view);
        PanelViews.AddTo(shell, scene, context);
        var temperatures = scene.Panels != null ? Own(PanelViews.TemperatureStrip(scene, context)).Root : null;
        foreach (var view in ExtraFeatures.ExtrasViews.AddTo(shell, scene, context)) Own(view);

        Main = Own(new MainScreenView(scene, app.Actions, app.Menu, app.ConnectedAddress, motion, temperatures, context));
        shell.AddScreen(scene.MainScreen, Main.Root);

        foreach (var page in scene.Pages.Children.Where(p => !shell.HasPage(p)).ToArray())
            shell.AddPage(page, () => new PageSheet(page, app.Menu, context));

        shell.AddOverlay(Own(new StatusMenuView(scene.StatusBar, app.Menu, app.Actions, shell.BarHeight, context)).Root);
        shell.AddOverlay(Own(new LoadingView(scene.Loading, context)).Root);
        shell.AddOverlay(Own(new DialogView(scene.Dialog, context)).Root);
        shell.AddOverlay(Own(new ErrorScreenView(scene.ErrorScreen, context)).Root);
        shell.AddOverlay(Own(new LayoutSelectorView(scene.Layout, context)).Root);
        shell.AddOverlay(Own(new ScreenSaverView(scene.ScreenSaver, context)).Root);
    }

    public override Widget Root => shell.Root;

    public Shell Shell => shell;

    public MainScreenView Main { get; }

    protected override void Release()
    {
        for (var i = parts.Count - 1; i >= 0; i--) parts[i].Dispose();
        parts.Clear();
    }

    private T Own<T>(T part) where T : IDisposable
    {
        parts.Add(part);
        return part;
    }

    /// <summary>A page no group of views draws: its title over a note.</summary>
    private sealed class PageSheet : View
    {
        private readonly Widget root;

        public PageSheet(SceneObject page, PageMenu menu, ViewContext context) : base(context)
        {
            var fonts = context.Fonts;
            var title = Parts.Text(fonts, "", 24, bold: true);
            Localize(() => menu.TitleOf(page), t => title.Text = t);
            var content = Localize(Parts.Text(fonts, "", 17, Theme.Muted, wrap: true), "pagenoview", "This page has no view in the desktop application yet.");
            var column = Parts.Column(16, title, content);
            column.Padding = new Thickness(20);
            root = column;
        }

        public override Widget Root => root;
    }
}
