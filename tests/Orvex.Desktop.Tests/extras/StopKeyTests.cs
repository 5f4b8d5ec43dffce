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

    [SkippableTheory]
    [MemberData(nameof(Presses))]
    public void Space_and_escape_send_the_emergency_stop_while_a_simulator_is_connected(bool connected, Keys key, Focus focus, bool stops) =>
        window.Run(() =>
        {
            using var host = new Host();
            var app = SceneApp.Create(host, connect: connected);
            using var view = (AppView)app.CreateView(window.Context(host));
            using var screen = new Screen(window, view.Root);
            using var keyboard = Keyboard(screen, host);
            var simulator = host.Single<SampleSimulator>()!;
            screen.Desktop.FocusedKeyboardWidget = focus switch
            {
                Focus.TextBox => WidgetTree.All(view.Main.Root).OfType<TextBox>().First(),
                Focus.StartButton => WidgetTree.ButtonLabelled(view.Main.Root, "START"),
                _ => null,
            };
            var before = simulator.Sent.Count;

            keyboard.KeyDown(key);
            keyboard.KeyUp(key);
            host.RunFrames(2);
            screen.Frame();

            var sent = simulator.Sent.Skip(before).Select(m => m[0]).ToArray();
            Assert.Equal(stops ? 1 : 0, sent.Count(id => id == CommandIds.STOP));
            // A key that stopped never reaches the focused button as well.
            Assert.DoesNotContain(CommandIds.START, sent);
        });

    [SkippableFact]
    public void A_held_key_stops_once_and_its_repeats_go_nowhere_until_it_is_pressed_again_or_the_window_lost_the_keyboard() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        using var keyboard = Keyboard(screen, host);
        var simulator = host.Single<SampleSimulator>()!;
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
        keyboard.KeyDown(Keys.Space);
        keyboard.KeyUp(Keys.Space);
        screen.Frame();

        // Asked for the press, not for its repeat; untaken, Myra's focused button clicks on Space.
        Assert.Equal(1, asked);
        Assert.Equal(taken, clicked == 0);
    });

    [SkippableFact]
    public void The_hint_and_the_start_buttons_tooltip_name_the_keys_only_while_they_stop() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        var hint = app.Scene.Extras!.StopKey.startStopHint;
        var start = WidgetTree.ButtonLabelled(view.Main.Root, "START");

        Assert.Contains("Space / Esc: emergency stop", WidgetTree.ShownTexts(view.Main.Root).Select(t => t.Replace("//", "/")));
        Assert.Equal(hint.Text, start.Tooltip?.Replace("//", "/"));

        app.Scene.Session.DidLostServerConnection();
        host.RunFrames(2);
        Assert.DoesNotContain("Space / Esc: emergency stop", WidgetTree.ShownTexts(view.Main.Root).Select(t => t.Replace("//", "/")));
        Assert.Null(start.Tooltip);
    });

    [SkippableFact]
    public void The_start_buttons_tooltip_shown_when_the_link_drops_goes_with_the_main_screen() => window.Run(() =>
    {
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
            Thread.Sleep(20);
            screen.Frame();
            Assert.NotNull(screen.Desktop.Tooltip);

            app.Scene.Session.DidLostServerConnection();
            host.RunFor(1);
            screen.Frame();

            Assert.False(WidgetTree.Shown(view.Main.Root));
            Assert.Null(screen.Desktop.Tooltip);
        }
        finally
        {
            Myra.MyraEnvironment.TooltipDelayInMs = delay;
        }
    });

    /// <summary>The window's keyboard as the game wires it, on the test's desktop.</summary>
    private KeyboardBridge Keyboard(Screen screen, Host host)
    {
        var desktop = screen.Desktop;
        return new KeyboardBridge(window.Game!.Window, desktop) { Filter = key => StopKeyInput.Take(host, desktop, key) };
    }
}
