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
/// itself. Landscape keeps the buttons and limits on the left, where they stay in view beside an open page;
/// portrait stacks everything in one scrolling column.
/// </summary>
public sealed class MainScreenView : View
{
    public const int TabBarHeight = 60;

    /// <summary>Pages of a group in one row of the tab bar; more go on to the next row.</summary>
    public const int LandscapePagesPerRow = 4, PortraitPagesPerRow = 3;
    public const int CaptionWidth = 150;
    public const int ValueWidth = 52;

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
        var groupRow = new HorizontalStackPanel { Spacing = 6 };
        groups = new PageButtons(menu, groupRow, context.Pictures, b => Parts.Padded(b, 14, 5), m => m.Groups.Where(g => g.Button.Visible).Select(g => g.Button));
        PageRow = new Grid { ColumnSpacing = 6, RowSpacing = 6, HorizontalAlignment = HorizontalAlignment.Left };
        var perRow = context.Portrait ? PortraitPagesPerRow : LandscapePagesPerRow;
        tabs = new PageButtons(menu, PageRow.Widgets, context.Pictures, (b, i) =>
        {
            Parts.Padded(b, 12, 4);
            b.HorizontalAlignment = HorizontalAlignment.Stretch;
            Grid.SetColumn(b, i % perRow);
            Grid.SetRow(b, i / perRow);
        }, m => m.Shown?.Entries.Where(e => e.Button.Visible).Select(e => e.Button) ?? []);
        var close = Parts.Padded(Bindings.Button(menu.closePage), 14, 4);
        var tabBar = new Grid
        {
            ColumnSpacing = Theme.Gap,
            RowSpacing = 6,
            Padding = new Thickness(Theme.Gap, 6, Theme.Gap, 6),
            Background = new SolidBrush(Theme.Card),
        };
        tabBar.RowsProportions.Add(new Proportion(ProportionType.Pixels, TabBarHeight - 12));
        tabBar.RowsProportions.Add(new Proportion(ProportionType.Auto));
        // Portrait has no room for the address beside the groups: it goes to the right of the pages under them.
        Widget[] topRow = context.Portrait ? [back, groupRow, close] : [back, groupRow, address, close];
        foreach (var (w, i) in topRow.Select((w, i) => (w, i)))
        {
            tabBar.ColumnsProportions.Add(w == groupRow ? new Proportion(ProportionType.Fill) : new Proportion(ProportionType.Auto));
            Grid.SetColumn(w, i);
            w.VerticalAlignment = VerticalAlignment.Center;
            tabBar.Widgets.Add(w);
        }
        // The pages sit under the groups, from the group row's left edge.
        Grid.SetRow(PageRow, 1);
        Grid.SetColumn(PageRow, 1);
        Grid.SetColumnSpan(PageRow, topRow.Length - 1);
        tabBar.Widgets.Add(PageRow);
        if (context.Portrait)
        {
            Grid.SetRow(address, 1);
            Grid.SetColumn(address, 1);
            Grid.SetColumnSpan(address, 2);
            address.HorizontalAlignment = HorizontalAlignment.Right;
            address.VerticalAlignment = VerticalAlignment.Center;
            tabBar.Widgets.Add(address);
        }

        // ---- start, stop and calibrate ----
        var startStop = Bindings.Button(session.startStopButton, BigButton(fonts, 26));
        startStop.Height = 76;
        startStop.HorizontalAlignment = HorizontalAlignment.Stretch;
        var calibrate = Bindings.Button(session.calibrateButton, BigButton(fonts, 18));
        calibrate.Height = 76;
        calibrate.Width = 150;
        var drive = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        drive.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        drive.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        Grid.SetColumn(calibrate, 1);
        drive.Widgets.Add(startStop);
        drive.Widgets.Add(calibrate);
        // The in-game line takes room only while a game holds the simulator.
        var inGameText = scene.Heartbeat.ingameText;
        var inGame = Bindings.ShownWhile(context.Host, () => inGameText.Text.Length > 0,
            Bindings.Label(inGameText, Parts.Sized(fonts, 16, wrap: true)));
        var closeGame = Parts.Padded(Bindings.Button(session.closeGame));
        var extras = Parts.Line(Theme.Gap, closeGame);
        if (motion != null) extras.Widgets.Add(motion.TestEnvironmentButton);
        // Which simulator this is stays in view; the rest of what it reported is behind the Simulator tab.
        var connected = Bindings.Label(session.connectedSimulator, Parts.Sized(fonts, 16, bold: true, wrap: true));
        var identity = Parts.Line(18, Bindings.Label(session.versionNumberText, Parts.Sized(fonts, 15, bold: true)),
            Muted(Bindings.Label(session.macAddr, Parts.Sized(fonts, 15))));
        // The emergency stop stays in reach whatever tab or page is open.
        var emergency = Parts.Padded(Bindings.Button(actions.emergencyStop), 12, 8);
        emergency.HorizontalAlignment = HorizontalAlignment.Stretch;
        var driveGroup = Parts.Column(10, drive, emergency, connected, identity, inGame, extras);
        if (scene.Extras?.StopKey is { } stopKey)
        {
            // Which keys stop the simulator, under its buttons and on the start button's tooltip, while they do.
            var hint = Bindings.Label(stopKey.startStopHint, Parts.Sized(fonts, Theme.FineSize));
            hint.Opacity = 0.7f;
            driveGroup.Widgets.Insert(1, hint);
            Bindings.Add(new ExtraFeatures.TooltipBinding(stopKey.startStopHint, startStop));
        }
        if (temperatures != null) driveGroup.Widgets.Add(temperatures);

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
        var settings = Parts.Form(130,
            (Caption(fonts, "maintimeout", "Time-out"), Stretched(Bindings.Dropdown(scene.Heartbeat.timeoutDropdown))),
            (Caption(fonts, "mainlanguage", "Language"), Stretched(Bindings.Dropdown(scene.Locale.langDropdown))),
            (Caption(fonts, "mainscreensaver", "Screen saver"), Stretched(Bindings.Dropdown(scene.ScreenSaver.screenSaverDropdown))),
            (Caption(fonts, "mainudpport", "UDP port"), Stretched(Parts.Padded(Bindings.Input(session.udpPortInput), 8, 4))));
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
                     ("mainsettings", "Settings", Padded(settings)), ("mainmaintenance", "Maintenance", Padded(maintenance)),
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
            var column = Parts.Column(Theme.Gap, Parts.Card(driveGroup));
            if (motion != null)
            {
                var view = motion.Arranged();
                view.Height = 560;
                column.Widgets.Add(view);
            }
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
            var limitsCard = Parts.Card(Parts.VerticalScroll(limits));
            Grid.SetRow(limitsCard, 1);
            left.Widgets.Add(Parts.Card(driveGroup));
            left.Widgets.Add(limitsCard);
            var right = new Grid { RowSpacing = Theme.Gap };
            if (motion != null)
            {
                right.RowsProportions.Add(new Proportion(ProportionType.Part, 1.45f));
                right.Widgets.Add(motion.Arranged());
            }
            right.RowsProportions.Add(new Proportion(ProportionType.Part, 1));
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
    public Grid PageRow { get; }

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
        Bindings.Toggle(toggle, new CheckButton { Content = Caption(fonts, key, english) });

    private static Label Muted(Label label)
    {
        label.TextColor = Theme.Muted;
        return label;
    }

    private Label Caption(UiFonts fonts, string key, string english) => Localize(Parts.Text(fonts, english, 16, Theme.Muted), key, english);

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
