/*
 * Follows the emergency stop key from the window's key events to the messages the sample simulator
 * received. Most tests start with Open, which wires host, app, view, screen and keyboard together,
 * and the OpenApp it returns closes them again. They send key events through the keyboard bridge,
 * run a few host frames so that messages travel, and count the STOP messages added since a
 * remembered point. The rules covered are which key and focus stop, how a held key counts, when a
 * text field keeps Space, and what the hint, tooltip and notice show. Two tests use a bare screen
 * to check the key filter and the on-screen test alone.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.ExtraFeatures;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.extras;

/// <summary>The keyboard's emergency stop, from the window's key events to the simulator, over the sample simulator on virtual time.</summary>
[Collection(WindowCollection.Name)]
public sealed class StopKeyTests(GameThread window)
{
    /// <summary>
    /// Where the keyboard focus sits when the key is pressed; the test turns it into a real widget
    /// of the main screen.
    /// </summary>
    public enum Focus { None, TextBox, StartButton }

    public static TheoryData<bool, Keys, Focus, bool> Presses() => new()
    {
        // connected, key, focus, stop sent
        { true, Keys.Space, Focus.None, true },
        { true, Keys.Escape, Focus.None, true },
        { true, Keys.Space, Focus.TextBox, false },  // the field keeps its Space
        { true, Keys.Escape, Focus.TextBox, true },
        { true, Keys.Space, Focus.StartButton, true },
        { true, Keys.Enter, Focus.None, false },
        { false, Keys.Space, Focus.None, false },    // nobody to stop
        { false, Keys.Escape, Focus.None, false },
    };

    /// <summary>
    /// Each row presses and releases one key and looks at what was sent. Enter and the rows without
    /// a connection show that neither any key at all nor a stop key alone is enough.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Presses))]
    public void Space_and_escape_send_the_emergency_stop_while_a_simulator_is_connected(bool connected, Keys key, Focus focus, bool stops) =>
        window.Run(() =>
        {
            using var opened = Open(connect: connected);
            var (host, app, view, screen, keyboard, simulator) = opened;
            screen.Desktop.FocusedKeyboardWidget = focus switch
            {
                Focus.TextBox => WidgetTree.All(view.Main.Root).OfType<TextBox>().First(),
                Focus.StartButton => WidgetTree.ButtonLabelled(view.Main.Root, "START"),
                _ => null,
            };
            // Connecting has already sent messages, so only what comes after this point is
            // counted.
            var before = simulator.Sent.Count;

            keyboard.KeyDown(key);
            keyboard.KeyUp(key);
            host.RunFrames(2);
            screen.Frame();

            // The first element of a message is its command id, which is all that matters here.
            var sent = simulator.Sent.Skip(before).Select(m => m[0]).ToArray();
            // The count must be exactly one, so a stop sent on both key-down and key-up would fail
            // as well.
            Assert.Equal(stops ? 1 : 0, sent.Count(id => id == CommandIds.STOP));
            // A key that stopped never reaches the focused button as well.
            Assert.DoesNotContain(CommandIds.START, sent);
        });

    [SkippableFact]
    public void A_held_key_stops_once_and_its_repeats_go_nowhere_until_it_is_pressed_again_or_the_window_lost_the_keyboard() => window.Run(() =>
    {
        using var opened = Open();
        var (host, app, view, screen, keyboard, simulator) = opened;
        var before = simulator.Sent.Count;

        // The window reports a held key as one key-down after the other.
        for (var i = 0; i < 5; i++) keyboard.KeyDown(Keys.Space);
        host.RunFrames(2);
        Assert.Equal(1, simulator.Sent.Skip(before).Count(m => m[0] == CommandIds.STOP));

        keyboard.KeyUp(Keys.Space);
        keyboard.KeyDown(Keys.Space);
        host.RunFrames(2);
        Assert.Equal(2, simulator.Sent.Skip(before).Count(m => m[0] == CommandIds.STOP));

        // The window loses the keyboard while the key is held, and its release is never reported.
        keyboard.ReleaseAll();
        keyboard.KeyDown(Keys.Space);
        host.RunFrames(2);
        Assert.Equal(3, simulator.Sent.Skip(before).Count(m => m[0] == CommandIds.STOP));
    });

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_the_filter_takes_never_reaches_the_focused_button(bool taken) => window.Run(() =>
    {
        var button = new MyraButton { Content = new Label { Text = "Go" } };
        var clicked = 0;
        button.Click += (_, _) => clicked++;
        using var screen = new Screen(window, button);
        var asked = 0;
        // The filter sees a key before the desktop does; returning true takes the key, so the
        // focused widget never hears of it.
        using var keyboard = new KeyboardBridge(window.Game!.Window, screen.Desktop)
        {
            Filter = _ =>
            {
                asked++;
                return taken;
            },
        };
        screen.Desktop.FocusedKeyboardWidget = button;

        keyboard.KeyDown(Keys.Space);
        // The second key-down is a repeat. It does not ask the filter again but shares the fate of
        // the first.
        keyboard.KeyDown(Keys.Space);
        keyboard.KeyUp(Keys.Space);
        screen.Frame();

        // Asked for the press, not for its repeat; untaken, Myra's focused button clicks on Space.
        Assert.Equal(1, asked);
        // Holds in both cases: taken means no click at all, not taken means at least one.
        Assert.Equal(taken, clicked == 0);
    });

    [SkippableFact]
    public void The_hint_and_the_start_buttons_tooltip_name_the_keys_only_while_they_stop() => window.Run(() =>
    {
        using var opened = Open();
        var (host, app, view, screen, _, _) = opened;
        var hint = app.Scene.Extras!.StopKey.startStopHint;
        var start = WidgetTree.ButtonLabelled(view.Main.Root, "START");

        Assert.Contains("Space / Esc: emergency stop", WidgetTree.ShownTexts(view.Main.Root).Select(t => t.Replace("//", "/")));
        Assert.Equal(hint.Text, start.Tooltip?.Replace("//", "/"));

        // Ends the connection from the session's side; with nobody left to stop, both the hint and
        // the tooltip have to go.
        app.Scene.Session.DidLostServerConnection();
        host.RunFrames(2);
        Assert.DoesNotContain("Space / Esc: emergency stop", WidgetTree.ShownTexts(view.Main.Root).Select(t => t.Replace("//", "/")));
        Assert.Null(start.Tooltip);
    });

    [SkippableFact]
    public void The_start_buttons_tooltip_shown_when_the_link_drops_goes_with_the_main_screen() => window.Run(() =>
    {
        // The delay is a static setting of Myra shared by the whole process, so it is put back in
        // the finally block even when an assertion fails.
        var delay = Myra.MyraEnvironment.TooltipDelayInMs;
        Myra.MyraEnvironment.TooltipDelayInMs = 0;
        try
        {
            using var host = new Host();
            var app = SceneApp.Create(host, connect: true);
            using var view = (AppView)app.CreateView(window.Context(host));
            using var screen = new Screen(window, view.Root);
            var start = WidgetTree.ButtonLabelled(view.Main.Root, "START");
            screen.MoveTo(start);
            screen.MoveTo(start, 0.6f);
            // Real time has to pass here, which the host's virtual clock cannot provide: 20 ms
            // against a delay of 0.
            Thread.Sleep(20);
            screen.Frame();
            Assert.NotNull(screen.Desktop.Tooltip);

            app.Scene.Session.DidLostServerConnection();
            host.RunFor(1);
            screen.Frame();

            Assert.False(WidgetTree.Shown(view.Main.Root));
            // The button is hidden with its screen, and a tooltip left behind would float over
            // whatever is shown next.
            Assert.Null(screen.Desktop.Tooltip);
        }
        finally
        {
            Myra.MyraEnvironment.TooltipDelayInMs = delay;
        }
    });

    [SkippableTheory]
    [InlineData(Keys.Enter)]
    [InlineData(Keys.Escape)]
    [InlineData(Keys.None)]  // a click outside the field
    public void Enter_escape_or_a_click_elsewhere_ends_the_edit_and_space_then_stops(Keys leave) => window.Run(() =>
    {
        using var opened = Open();
        var (host, app, view, screen, keyboard, simulator) = opened;
        var port = UdpPortField(view, app);
        var ended = new List<string>();
        // Collects each end of the edit, so the test can tell one from none and from two.
        app.Scene.Session.udpPortInput.EndEdit += ended.Add;

        screen.Click(port);
        Assert.Same(port, screen.Desktop.FocusedKeyboardWidget);
        // Puts the caret behind the port's last digit, so the character typed next is appended.
        Type(keyboard, screen, Keys.End);
        foreach (var c in "1") keyboard.Char(c);
        screen.Frame();
        // None stands for no key at all: the edit is ended by a click that hits no widget.
        if (leave == Keys.None) screen.ClickNowhere();
        else Type(keyboard, screen, leave);

        Assert.Null(screen.Desktop.FocusedKeyboardWidget);
        Assert.Single(ended);
        // Counted only now, so that the Space below has to account for the one stop, whatever the
        // way out of the field has sent.
        var before = simulator.Sent.Count;
        Type(keyboard, screen, Keys.Space);
        host.RunFrames(2);
        Assert.Equal(1, simulator.Sent.Skip(before).Count(m => m[0] == CommandIds.STOP));
    });

    [SkippableFact]
    public void A_field_out_of_sight_gives_up_the_focus_and_never_keeps_space() => window.Run(() =>
    {
        using var opened = Open();
        var (host, app, view, screen, keyboard, simulator) = opened;
        var port = UdpPortField(view, app);
        screen.Click(port);
        Assert.True(StopKeyInput.OnScreen(port, screen.Desktop));

        // Another tab of the settings comes up; the field stays focused behind it.
        var tabs = WidgetTree.All(view.Main.Root).OfType<TabControl>().Single(t => t.Items.Any(i => i.Text == "Maintenance"));
        tabs.SelectedIndex = 1;
        screen.Frame();
        Assert.False(StopKeyInput.OnScreen(port, screen.Desktop));
        var before = simulator.Sent.Count;
        // The hidden field still has the focus at this point, yet Space must stop the seat, and
        // the field must lose the focus with it.
        Type(keyboard, screen, Keys.Space);
        host.RunFrames(2);

        Assert.Equal(1, simulator.Sent.Skip(before).Count(m => m[0] == CommandIds.STOP));
        Assert.Null(screen.Desktop.FocusedKeyboardWidget);
    });

    [SkippableFact]
    public void A_field_scrolled_out_of_its_list_is_not_on_screen() => window.Run(() =>
    {
        var box = new TextBox { Width = 200 };
        var column = new VerticalStackPanel { Spacing = 10 };
        column.Widgets.Add(box);
        // Makes the column far taller than the 300 pixel viewer, so there is something to scroll.
        // At position 1000 the field at the top lies well above the visible part.
        column.Widgets.Add(new Panel { Height = 3000 });
        var scroll = new ScrollViewer { Content = column, Height = 300, VerticalAlignment = VerticalAlignment.Top };
        using var screen = new Screen(window, scroll);
        Assert.True(StopKeyInput.OnScreen(box, screen.Desktop));

        scroll.ScrollPosition = new Microsoft.Xna.Framework.Point(0, 1000);
        screen.Frame();
        Assert.False(StopKeyInput.OnScreen(box, screen.Desktop));

        // Scrolled back first, so that the hidden field is the only reason left for the last check
        // to be false.
        scroll.ScrollPosition = new Microsoft.Xna.Framework.Point(0, 0);
        screen.Frame();
        box.Visible = false;
        Assert.False(StopKeyInput.OnScreen(box, screen.Desktop));
    });

    [SkippableFact]
    public void While_the_seat_moves_space_goes_to_a_field_only_while_the_user_types_into_it() => window.Run(() =>
    {
        using var opened = Open();
        var (host, app, view, screen, keyboard, simulator) = opened;
        // The typing rule is tried on a moving seat, so the session has to reach Started first;
        // the state is asserted because the rest means nothing without it.
        app.Scene.Session.StartStopSim(park: false);
        host.RunFor(1.5);
        Assert.Equal(ConfigState.Started, app.Scene.Session.State);
        var port = UdpPortField(view, app);
        screen.Click(port);
        // Counts all stops since the connection was made; the assertions below compare with the
        // value remembered here.
        int Stops() => simulator.Sent.Count(m => m[0] == CommandIds.STOP);
        var before = Stops();

        // Focused, never typed into: the seat moves, Space stops it.
        Type(keyboard, screen, Keys.Space);
        host.RunFrames(2);
        Assert.Equal(before + 1, Stops());

        // Typing: Space stays in the field.
        app.Scene.Session.StartStopSim(park: false);
        host.RunFor(1.5);
        Assert.Equal(ConfigState.Started, app.Scene.Session.State);
        screen.Click(port);
        Type(keyboard, screen, Keys.End);
        keyboard.Char('7');
        // Half a second short of the limit, the user still counts as typing. The stop count
        // therefore stays at one more than before.
        host.RunFor(StopKeyRule.TYPING_SECONDS - 0.5);
        Type(keyboard, screen, Keys.Space);
        host.RunFrames(2);
        Assert.Equal(before + 1, Stops());

        // The user stopped typing a while ago: Space stops again.
        host.RunFor(StopKeyRule.TYPING_SECONDS + 0.1);
        Type(keyboard, screen, Keys.Space);
        host.RunFrames(2);
        Assert.Equal(before + 2, Stops());
    });

    [SkippableFact]
    public void Every_stop_from_the_keyboard_shows_the_notice_over_the_screen_for_a_moment() => window.Run(() =>
    {
        using var opened = Open();
        var (host, app, view, screen, keyboard, _) = opened;
        // Searches the whole view and not just the main screen, because the notice lies over it.
        bool Shown() => WidgetTree.ShownTexts(view.Root).Contains("Emergency stop sent");
        Assert.False(Shown());

        Type(keyboard, screen, Keys.Escape);
        host.RunFrames(1);
        Assert.True(Shown());

        // A tenth of a second beyond the notice's time, so the check does not depend on the exact
        // frame in which it goes.
        host.RunFor(EmergencyStopKey.NOTICE_SECONDS + 0.1);
        Assert.False(Shown());
    });

    /// <summary>
    /// Finds the field by the text it shares with the session's input. Call it before typing into
    /// the field, and note that Single throws if another box shows the same text.
    /// </summary>
    private static TextBox UdpPortField(AppView view, DesktopApp app) =>
        WidgetTree.All(view.Main.Root).OfType<TextBox>().Single(b => b.Text == app.Scene.Session.udpPortInput.Text);

    /// <summary>A key pressed and released through the window's keyboard, and a frame drawn.</summary>
    private static void Type(KeyboardBridge keyboard, Screen screen, Keys key)
    {
        // The frame at the end lets the desktop act on the key, such as moving the caret or
        // dropping the focus, before the caller goes on.
        keyboard.KeyDown(key);
        keyboard.KeyUp(key);
        screen.Frame();
    }

    /// <summary>The application on the sample simulator, its view on the test's desktop and the window's keyboard as the game wires it.</summary>
    private OpenApp Open(bool connect = true)
    {
        // The order matters: the view needs the app and its host, the screen needs the view's
        // root, and the keyboard needs the screen's desktop. The caller owns the result and has to
        // dispose it.
        var host = new Host();
        var app = SceneApp.Create(host, connect);
        var view = (AppView)app.CreateView(window.Context(host));
        var screen = new Screen(window, view.Root);
        var keyboard = StopKeyInput.Keyboard(window.Game!.Window, host, screen.Desktop);
        return new OpenApp(host, app, view, screen, keyboard, host.Single<SampleSimulator>()!);
    }

    private sealed record OpenApp(Host Host, DesktopApp App, AppView View, Screen Screen, KeyboardBridge Keyboard, SampleSimulator Simulator)
        : IDisposable
    {
        /// <summary>
        /// Closes in the reverse order of creation, so the keyboard goes before the desktop it
        /// feeds and the view before the host it runs on.
        /// </summary>
        public void Dispose()
        {
            Keyboard.Dispose();
            Screen.Dispose();
            View.Dispose();
            Host.Dispose();
        }
    }
}
