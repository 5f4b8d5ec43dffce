using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views.Motion;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views;

/// <summary>
/// The connected simulator's main screen: a tab bar with back, the connected address and a way to every page;
/// the start/stop, calibrate and emergency-stop buttons; the limit sliders and switches with their value texts; the simulator's
/// motion (preview, position circles, live figures) and temperatures when the scene has them; and, behind three tabs, the settings
/// (time-out, language, screen saver, UDP port), the maintenance actions and what the simulator reported about
/// itself. Landscape keeps the buttons and limits on the left, where they stay in view beside an open page (the
/// buttons fixed, what is under them scrolling); portrait stacks everything in one scrolling column. Rows of tabs
/// and buttons wrap rather than cut a caption off, whatever the language.
/// </summary>
public sealed class MainScreenView : View
{
    public const int CaptionWidth = 150;
    public const int ValueWidth = 52;

    // What a switch's box and its gap take from its caption's column.
    private const int SwitchBoxWidth = 28;

    private const int FormCaptionWidth = 130;

    /// <summary>The place of the Simulator tab among the settings, maintenance and simulator tabs.</summary>
    public const int SimulatorTab = 2;

    private readonly Widget root;
    private readonly PageButtons tabs, groups;

    public MainScreenView(AppScene scene, MainScreenActions actions, PageMenu menu, TextLabel? connectedAddress,
        MainScreenMotion? motion, Widget? temperatures, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var session = scene.Session;

        // ---- tab bar: the groups of pages on top, the shown group's pages under them ----
        var back = Parts.Padded(Bindings.Button(scene.Navigation.back), 14, 4);
        back.Width = 48;
        var address = connectedAddress != null ? Bindings.Label(connectedAddress, Parts.Sized(fonts, 16)) : new Label();
        address.TextColor = Theme.Muted;
        // Groups and pages go on to a second line rather than cut a caption off: their length depends on the language.
        var groupRow = new WrapRow(6, 6);
        groups = new PageButtons(menu, groupRow.Widgets, context.Pictures, (b, _) => Parts.Padded(b, 14, 5), m => m.Groups.Where(g => g.Button.Visible).Select(g => g.Button));
        PageRow = new WrapRow(6, 6);
        tabs = new PageButtons(menu, PageRow.Widgets, context.Pictures, (b, _) => Parts.Padded(b, 12, 4),
            m => m.Shown?.Entries.Where(e => e.Button.Visible).Select(e => e.Button) ?? []);
        var close = Parts.Padded(Bindings.Button(menu.closePage), 14, 4);
        var tabBar = new Grid
        {
            ColumnSpacing = Theme.Gap,
            RowSpacing = 6,
            Padding = new Thickness(Theme.Gap, 6, Theme.Gap, 6),
            Background = new SolidBrush(Theme.Card),
        };
        tabBar.RowsProportions.Add(new Proportion(ProportionType.Auto));
        tabBar.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Widget[] topRow = [back, groupRow, address, close];
        foreach (var (w, i) in topRow.Select((w, i) => (w, i)))
        {
            tabBar.ColumnsProportions.Add(w == groupRow ? new Proportion(ProportionType.Fill) : new Proportion(ProportionType.Auto));
            Grid.SetColumn(w, i);
            w.VerticalAlignment = w == groupRow ? VerticalAlignment.Top : VerticalAlignment.Center;
            tabBar.Widgets.Add(w);
        }
        back.VerticalAlignment = VerticalAlignment.Top;
        // The pages sit under the groups, from the group row's left edge.
        Grid.SetRow(PageRow, 1);
        Grid.SetColumn(PageRow, 1);
        Grid.SetColumnSpan(PageRow, topRow.Length - 1);
        tabBar.Widgets.Add(PageRow);

        // ---- start, stop and calibrate ----
        var startStop = Bindings.Button(session.startStopButton, BigButton(fonts, 26));
        startStop.Height = context.Portrait ? 76 : 64;
        startStop.HorizontalAlignment = HorizontalAlignment.Stretch;
        var calibrate = Bindings.Button(session.calibrateButton, BigButton(fonts, 18));
        calibrate.HorizontalAlignment = HorizontalAlignment.Stretch;
        var drive = new Grid { ColumnSpacing = Theme.Gap, RowSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        drive.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        drive.Widgets.Add(startStop);
        drive.Widgets.Add(calibrate);
        if (context.Portrait)
        {
            // Beside the start button where the column is wide; under it in landscape's narrower left column.
            calibrate.Height = 76;
            calibrate.MinWidth = 150;
            drive.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetColumn(calibrate, 1);
        }
        else
        {
            calibrate.Height = 44;
            drive.RowsProportions.Add(Parts.Auto);
            drive.RowsProportions.Add(Parts.Auto);
            Grid.SetRow(calibrate, 1);
        }
        // The in-game line takes room only while a game holds the simulator.
        var inGameText = scene.Heartbeat.ingameText;
        var inGame = Bindings.ShownWhile(context.Host, () => inGameText.Text.Length > 0,
            Bindings.Label(inGameText, Parts.Sized(fonts, 16, wrap: true)));
        var closeGame = Parts.Padded(Bindings.Button(session.closeGame));
        var extras = new WrapRow(Theme.Gap, 8);
        extras.Widgets.Add(closeGame);
        if (motion != null)
        {
            // Its caption takes two lines where the left column is narrow.
            if (motion.TestEnvironmentButton.Content is Label caption) caption.Wrap = true;
            extras.Widgets.Add(motion.TestEnvironmentButton);
        }
        // Which simulator this is stays in view; the rest of what it reported is behind the Simulator tab.
        var connected = Bindings.Label(session.connectedSimulator, Parts.Sized(fonts, 16, bold: true, wrap: true));
        var identity = new WrapRow(18, 2);
        identity.Widgets.Add(Bindings.Label(session.versionNumberText, Parts.Sized(fonts, 15, bold: true)));
        identity.Widgets.Add(Muted(Bindings.Label(session.macAddr, Parts.Sized(fonts, 15))));
        // The emergency stop stays in reach whatever tab or page is open.
        var emergency = Parts.Padded(Bindings.Button(actions.emergencyStop), 12, 8);
        emergency.HorizontalAlignment = HorizontalAlignment.Stretch;
        var driveGroup = Parts.Column(10, drive, emergency);
        var about = Parts.Column(10, connected, identity, inGame, extras);
        if (scene.Extras?.StopKey is { } stopKey)
        {
            // Which keys stop the simulator, under its buttons and on the start button's tooltip, while they do.
            var hint = Bindings.Label(stopKey.startStopHint, Parts.Sized(fonts, Theme.FineSize, wrap: true));
            hint.Opacity = 0.7f;
            driveGroup.Widgets.Insert(1, hint);
            Bindings.Add(new ExtraFeatures.TooltipBinding(stopKey.startStopHint, startStop));
        }
        if (temperatures != null) about.Widgets.Add(temperatures);

        // ---- limits ----
        var saving = Bindings.Image(session.saving, fallbackPicture: "saving");
        saving.Width = saving.Height = 22;
        var vibrationWarning = Bindings.Label(session.vibrationDisabledWarningOnSlider, Parts.Sized(fonts, Theme.FineSize, wrap: true));
        vibrationWarning.TextColor = new Color(240, 180, 90);
        var limits = Parts.Column(6,
            Parts.Line(10, Heading(fonts, "mainlimits", "Limits"), saving),
            SliderRow(fonts, Caption(fonts, "mainpower", "Power"), session.maxPowerSlider, session.maxPowerText),
            SliderRow(fonts, Caption(fonts, "mainroll", "Roll"), session.rollLimitSlider, session.rollLimitText),
            SliderRow(fonts, Caption(fonts, "mainpitchforward", "Pitch forward"), session.pitchForwardSlider, session.pitchForwardLimitText),
            SliderRow(fonts, Caption(fonts, "mainpitchbackward", "Pitch backward"), session.pitchBackSlider, session.pitchBackwardLimitText),
            SliderRow(fonts, Switch(fonts, "mainyawlimit", "Yaw limit", session.yawToggle), session.yawLimitSlider, session.yawLimitText),
            SliderRow(fonts, Caption(fonts, "mainyawreturn", "Yaw return"), session.yawReturnSlider, session.yawReturnText),
            SliderRow(fonts, Switch(fonts, "mainbuzzer", "Buzzer", session.buzzerToggle), null, null),
            SliderRow(fonts, Caption(fonts, "mainvibration", "Vibration"), session.vibrationLimitSlider, session.vibrationLimitText),
            vibrationWarning);

        // ---- settings, maintenance and what the simulator said about itself, one tab each ----
        (string Key, string English, Widget Control)[] fields =
        [
            ("maintimeout", "Time-out", Stretched(Bindings.Dropdown(scene.Heartbeat.timeoutDropdown))),
            ("mainlanguage", "Language", Stretched(Bindings.Dropdown(scene.Locale.langDropdown))),
            ("mainscreensaver", "Screen saver", Stretched(Bindings.Dropdown(scene.ScreenSaver.screenSaverDropdown))),
            ("mainudpport", "UDP port", Stretched(Parts.Padded(Bindings.Input(session.udpPortInput), 8, 4))),
        ];
        // Portrait has the height for a caption beside each field; landscape's tab under the motion puts two
        // fields a row, each under its caption, so all four stay in view in a short window.
        var settings = context.Portrait
            ? Parts.Form(FormCaptionWidth, fields.Select(f => ((Widget)Caption(fonts, f.Key, f.English, FormCaptionWidth), f.Control)).ToArray())
            : SideBySide(fields.Select(f => (Widget)Parts.Column(4, Localize(Parts.Text(fonts, f.English, 16, Theme.Muted, wrap: true), f.Key, f.English), f.Control)).ToArray());
        var maintenance = ButtonGrid(context.Portrait ? 2 : 3,
            Bindings.Button(actions.shutDown), Bindings.Button(actions.restart), Bindings.Button(actions.repairImu),
            Bindings.Button(actions.webDebugger), Bindings.Button(actions.disconnect), Bindings.Button(actions.resetLayout));
        var version = Bindings.Label(session.versionNumberText, Parts.Sized(fonts, 17, bold: true));
        var mac = Bindings.Label(session.macAddr, Parts.Sized(fonts, 15));
        var system = Bindings.Label(session.systemInfoText, Parts.Sized(fonts, Theme.FineSize, wrap: true));
        system.TextColor = mac.TextColor = Theme.Muted;
        var info = Parts.Column(6, version, mac, system);
        var more = More = new TabControl { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        foreach (var (key, english, content) in new (string, string, Widget)[]
                 {
                     ("mainsettings", "Settings", Padded(settings)), ("mainmaintenance", "Maintenance", Parts.VerticalScroll(Padded(maintenance))),
                     ("mainsimulator", "Simulator", Parts.VerticalScroll(Padded(info))),
                 })
        {
            var item = new TabItem(english, content);
            Localize(() => ViewText.Get(context.Host, key, english), t => item.Text = t);
            more.Items.Add(item);
        }
        more.SelectedIndex = 0;
        // What the simulator reports about itself is asked for again while its tab is shown (its uptime moves on).
        more.SelectedIndexChanged += (_, _) => actions.systemInfoShown = more.SelectedIndex == SimulatorTab;
        var moreCard = Parts.Card(more, 8);

        if (context.Portrait)
        {
            var column = Parts.Column(Theme.Gap, Parts.Card(Parts.Column(10, driveGroup, about)));
            if (motion != null) column.Widgets.Add(motion.Arranged());
            column.Widgets.Add(Parts.Card(limits));
            moreCard.Height = 330;
            column.Widgets.Add(moreCard);
            column.Padding = new Thickness(Theme.Gap);
            root = Stack(tabBar, Parts.VerticalScroll(column));
        }
        else
        {
            // The left column matches the part of the window a page leaves in view.
            var columns = new Grid { ColumnSpacing = Theme.Gap, Padding = new Thickness(Theme.Gap) };
            columns.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1 - Shell.LandscapePageShare));
            columns.ColumnsProportions.Add(new Proportion(ProportionType.Part, Shell.LandscapePageShare));
            var left = new Grid { RowSpacing = Theme.Gap };
            left.RowsProportions.Add(new Proportion(ProportionType.Auto));
            left.RowsProportions.Add(new Proportion(ProportionType.Fill));
            // The buttons stay in view; what is under them scrolls when the window is short.
            var rest = Parts.VerticalScroll(Parts.Column(Theme.Gap, Parts.Card(about), Parts.Card(limits)));
            Grid.SetRow(rest, 1);
            left.Widgets.Add(Parts.Card(driveGroup));
            left.Widgets.Add(rest);
            var right = new Grid { RowSpacing = Theme.Gap };
            if (motion != null)
            {
                // As high as the figures: the tabs under it scroll when the window is short.
                right.RowsProportions.Add(new Proportion(ProportionType.Auto));
                right.Widgets.Add(motion.Arranged());
            }
            right.RowsProportions.Add(new Proportion(ProportionType.Fill));
            Grid.SetRow(moreCard, right.RowsProportions.Count - 1);
            right.Widgets.Add(moreCard);
            Grid.SetColumn(right, 1);
            columns.Widgets.Add(left);
            columns.Widgets.Add(right);
            root = Stack(tabBar, columns);
        }
    }

    public override Widget Root => root;

    /// <summary>The shown group's pages, one button each.</summary>
    public WrapRow PageRow { get; }

    /// <summary>The settings, maintenance and simulator tabs.</summary>
    public TabControl More { get; }

    protected override void Release()
    {
        tabs.Dispose();
        groups.Dispose();
    }

    private static Grid Stack(Widget top, Widget rest) => Parts.Page(top, rest, padding: 0, spacing: 0);

    /// <summary>A caption (a text or a switch), the slider and its value text; a row without a slider holds the caption alone.</summary>
    private Grid SliderRow(UiFonts fonts, Widget caption, Slider? slider, TextLabel? value)
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, CaptionWidth));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, ValueWidth));
        caption.VerticalAlignment = VerticalAlignment.Center;
        grid.Widgets.Add(caption);
        if (slider != null)
        {
            var widget = Bindings.Slider(slider);
            widget.HorizontalAlignment = HorizontalAlignment.Stretch;
            widget.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetColumn(widget, 1);
            grid.Widgets.Add(widget);
        }
        if (value != null)
        {
            var text = Bindings.Label(value, Parts.Sized(fonts, 17, bold: true));
            text.HorizontalAlignment = HorizontalAlignment.Right;
            Grid.SetColumn(text, 2);
            grid.Widgets.Add(text);
        }
        return grid;
    }

    private CheckButton Switch(UiFonts fonts, string key, string english, Toggle toggle) =>
        Bindings.Toggle(toggle, new CheckButton { Content = Caption(fonts, key, english, CaptionWidth - SwitchBoxWidth) });

    private static Label Muted(Label label)
    {
        label.TextColor = Theme.Muted;
        return label;
    }

    // A caption as wide as its column, wrapping there: a long one takes a second line instead of running under its
    // slider or field (a label measures its lines only at a width of its own).
    private Label Caption(UiFonts fonts, string key, string english, int width = CaptionWidth)
    {
        var label = Localize(Parts.Text(fonts, english, 16, Theme.Muted, wrap: true), key, english);
        label.Width = width;
        return label;
    }

    private Label Heading(UiFonts fonts, string key, string english)
    {
        var heading = Parts.Heading(fonts, english);
        Localize(() => ViewText.Get(Context.Host, key, english).ToUpperInvariant(), t => heading.Text = t);
        return heading;
    }

    private static MyraButton BigButton(UiFonts fonts, int size) =>
        new() { Content = new Label { Font = fonts.Bold(size) } };

    private static T Stretched<T>(T widget) where T : Widget
    {
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        return widget;
    }

    private static Grid SideBySide(Widget[] cells)
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap * 2, RowSpacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(Parts.Part(1));
        grid.ColumnsProportions.Add(Parts.Part(1));
        for (var i = 0; i < cells.Length; i++) Parts.Put(grid, Stretched(cells[i]), i / 2, i % 2);
        return grid;
    }

    private static Grid ButtonGrid(int columns, params MyraButton[] buttons)
    {
        var grid = new Grid { ColumnSpacing = 8, RowSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        for (var c = 0; c < columns; c++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        for (var i = 0; i < buttons.Length; i++)
        {
            if (i % columns == 0) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var b = Parts.Padded(buttons[i], 8, 8);
            b.HorizontalAlignment = HorizontalAlignment.Stretch;
            Grid.SetRow(b, i / columns);
            Grid.SetColumn(b, i % columns);
            grid.Widgets.Add(b);
        }
        return grid;
    }

    private static Widget Padded(Widget content)
    {
        content.Margin = new Thickness(8, 12, 8, 8);
        return content;
    }
}
