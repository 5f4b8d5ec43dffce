using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views;

namespace Orvex.Desktop.Scenes;

/// <summary>The set-up and the views of the application shell's scenes: each component alone over a sample simulator.</summary>
public static class ShellScenes
{
    // ---- set-ups ----

    public static ConfigManager MainScreen(Host host) => SceneApp.Create(host, connect: true).Scene.Session;

    public static ScreenManager Shell(Host host) => SceneApp.Create(host, connect: true).Scene.Screens;

    public static StatusBar StatusBar(Host host)
    {
        // The first model reports its battery.
        var scene = SceneApp.Create(host, connect: true, model: DeviceType.ORV1).Scene;
        var bar = scene.StatusBar;
        bar.hotMeter = 0.8f;
        scene.NotifyIcons.Fan(true);
        scene.NotifyIcons.TempSensor(true);
        scene.NotifyIcons.UniStatus(true);
        bar.OpenCloseMenu();
        host.RunFrames(2);
        return bar;
    }

    public static ErrorScreen ErrorScreen(Host host)
    {
        var app = SceneApp.Create(host, connect: false);
        host.CreateObject(nameof(MessageSamples)).AddComponent<MessageSamples>();
        host.RunFrames(2);
        return app.Scene.ErrorScreen;
    }

    public static DialogScript Dialog(Host host)
    {
        var app = SceneApp.Create(host, connect: false);
        app.Scene.Dialog.Show(LocaleDropdown.GetString("telemetryupload"), _ => { }, null, true);
        app.Scene.Dialog.inputf.Text = "Bumpy ride on track 3";
        host.RunFrames(10);
        return app.Scene.Dialog;
    }

    public static FullscreenLoad Loading(Host host)
    {
        var app = SceneApp.Create(host, connect: false);
        FullscreenLoad.Show(LocaleDropdown.GetString("connecting"), 0, null, true, () => { });
        host.RunFrames(2);
        return app.Scene.Loading;
    }

    public static LocaleDropdown Locale(Host host)
    {
        var app = SceneApp.Create(host, connect: false);
        host.CreateObject(nameof(LocaleSamples)).AddComponent<LocaleSamples>();
        return app.Scene.Locale;
    }

    public static LayoutSelector LayoutSelector(Host host) => SceneApp.Create(host, connect: false, chooseLayout: false).Scene.Layout;

    // ---- views ----

    private static DesktopApp App(ViewContext context) =>
        context.Host.Single<DesktopApp>() ?? throw new InvalidOperationException("The scene was built without the application");

    public static View MainScreenView(ConfigManager session, ViewContext context)
    {
        var app = App(context);
        return new MainScreenView(app.Scene, app.Actions, app.Menu, app.ConnectedAddress, null, null, context);
    }

    public static View ShellView(ScreenManager screens, ViewContext context) => App(context).CreateView(context);

    public static View StatusBarView(StatusBar bar, ViewContext context)
    {
        var app = App(context);
        return new Bench(context, Theme.Background, bench =>
        {
            var height = context.Portrait ? Views.Shell.PortraitBarHeight : Views.Shell.LandscapeBarHeight;
            var row = bench.Own(new Views.StatusBarView(bar, app.Scene.NotifyIcons, context)).Root;
            row.Height = height;
            row.VerticalAlignment = VerticalAlignment.Top;
            bench.Layer.Widgets.Add(row);
            bench.Layer.Widgets.Add(bench.Own(new StatusMenuView(bar, app.Menu, app.Actions, height, context)).Root);
        });
    }

    public static View ErrorScreenView(ErrorScreen screen, ViewContext context)
    {
        var samples = context.Host.Single<MessageSamples>() ?? context.Host.Components.OfType<MessageSamples>().First();
        return new Bench(context, Theme.Background, bench =>
        {
            bench.Layer.Widgets.Add(bench.Own(new Views.ErrorScreenView(screen, context)).Root);
            var kinds = Views.Parts.Line(Theme.Gap,
                Views.Parts.Padded(bench.Bind.Button(samples.error)),
                Views.Parts.Padded(bench.Bind.Button(samples.info)),
                Views.Parts.Padded(bench.Bind.Button(samples.warning)));
            kinds.Margin = new Thickness(Theme.Gap);
            kinds.VerticalAlignment = VerticalAlignment.Top;
            bench.Layer.Widgets.Add(kinds);
        });
    }

    public static View DialogView(DialogScript dialog, ViewContext context) =>
        new Bench(context, Theme.Background, bench => bench.Layer.Widgets.Add(bench.Own(new Views.DialogView(dialog, context)).Root));

    public static View LoadingView(FullscreenLoad loading, ViewContext context) =>
        new Bench(context, Theme.Background, bench => bench.Layer.Widgets.Add(bench.Own(new Views.LoadingView(loading, context)).Root));

    public static View LayoutSelectorView(LayoutSelector selector, ViewContext context) =>
        new Bench(context, Theme.Background, bench => bench.Layer.Widgets.Add(bench.Own(new Views.LayoutSelectorView(selector, context)).Root));

    public static View LocaleView(LocaleDropdown locale, ViewContext context)
    {
        var samples = context.Host.Components.OfType<LocaleSamples>().First();
        return new Bench(context, Theme.Background, bench =>
        {
            var fonts = context.Fonts;
            var dropdown = bench.Bind.Dropdown(locale.langDropdown);
            dropdown.Width = 260;
            var title = Views.Parts.Text(fonts, "", Theme.TitleSize, bold: true);
            var textsIn = Views.Parts.Text(fonts, "", 17, Theme.Muted);
            bench.Bind.Add(ViewText.Live(context.Host, title, "mainlanguage", "Language"));
            bench.Bind.Add(ViewText.Live(context.Host, textsIn, "localetextsin", "Texts in"));
            var column = Views.Parts.Column(14, title, Views.Parts.Line(Theme.Gap, textsIn, dropdown));
            foreach (var text in samples.Texts) column.Widgets.Add(bench.Bind.Label(text, Views.Parts.Sized(fonts, 17, wrap: true)));
            column.Padding = new Thickness(32);
            bench.Layer.Widgets.Add(Views.Parts.Card(column, 0));
        });
    }

    /// <summary>A view made of other views on one layer, for the scenes that show a piece of the shell alone.</summary>
    private sealed class Bench : View
    {
        private readonly List<View> parts = [];

        public Bench(ViewContext context, Microsoft.Xna.Framework.Color background, Action<Bench> build) : base(context)
        {
            Layer = Views.Parts.Layer(background);
            build(this);
        }

        public Panel Layer { get; }

        public Bindings.BindingSet Bind => Bindings;

        public override Widget Root => Layer;

        public T Own<T>(T view) where T : View
        {
            parts.Add(view);
            return view;
        }

        protected override void Release()
        {
            foreach (var p in parts) p.Dispose();
        }
    }
}
