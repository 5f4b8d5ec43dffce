/*
 * Presses the main screen's buttons and checks what reaches the fake TCP link, the dialog, the
 * shell or the session. The constructor adds the actions to the fixture's scene and shows the main
 * screen; most tests then call Connect, press a button and inspect the recorded messages. Connect
 * empties that record, so the assertions concern only what follows the connection. Tests that skip
 * Connect look at the buttons and texts as they are without a simulator.
 */
namespace Orvex.Tests.shell;

/// <summary>The main screen's buttons over a connected simulator the test plays: each runs its session operation.</summary>
public sealed class MainScreenActionsTests : IDisposable
{
    private readonly SessionFixture f = new();
    private readonly MainScreenActions actions;

    public MainScreenActionsTests()
    {
        actions = MainScreenActions.AddTo(f.Scene);
        f.Scene.MainScreen.SetActive(true);
    }

    private Host Host => f.Host;

    /// <summary>
    /// Two frames let the session send its opening messages before the record is cleared; without
    /// the clearing, those would count as results of a button press.
    /// </summary>
    private void Connect()
    {
        f.Connect();
        Host.RunFrames(2);
        f.Tcp.Clear();
    }

    /// <summary>
    /// Looks the button up by the name of a public field on the actions, so theory rows can name
    /// buttons as text. A misspelt or renamed field ends in a null reference exception here, not in
    /// a failed assertion.
    /// </summary>
    private Button Button(string name) => (Button)typeof(MainScreenActions).GetField(name)!.GetValue(actions)!;

    public static TheoryData<string, byte[]> Sending => new()
    {
        { "shutDown", Commands.SHUT_DOWN(false) },
        { "emergencyStop", [CommandIds.STOP] },
        { "disconnect", [CommandIds.EXIT] },
    };

    [Theory]
    [MemberData(nameof(Sending))]
    public void A_button_sends_its_message(string button, byte[] message)
    {
        Connect();

        Button(button).Press();
        Host.RunFrames(1);

        // Arrays compare by reference, hence SequenceEqual: the whole message must match, not just
        // its command byte.
        Assert.Contains(f.Tcp.Sent, m => m.SequenceEqual(message));
    }

    [Theory]
    [InlineData("restart", "restartsim")]
    [InlineData("repairImu", "imupairrequest")]
    public void A_button_that_needs_a_yes_asks_first(string button, string question)
    {
        Connect();

        Button(button).Press();

        Assert.True(f.Scene.Dialog.IsShown);
        Assert.Equal(LocaleDropdown.GetString(question), f.Scene.Dialog.question.Text);
        // Only the first byte is compared, so neither command may have gone out in any form before
        // the question is answered.
        Assert.DoesNotContain(f.Tcp.Sent, m => m[0] is CommandIds.SHUT_DOWN or CommandIds.REPAIR_IMU_CMD);
    }

    [Fact]
    public void Close_game_asks_and_then_kicks_the_game()
    {
        Connect();
        f.Beat("disabled", reserved: true, game: "Rally"); // offered only while a game holds the simulator
        Assert.True(f.Session.closeGame.Visible);

        f.Session.closeGame.Press();
        f.Scene.Dialog.yesButton.Press();

        Assert.Contains(f.Tcp.Sent, m => m.SequenceEqual(Commands.KICK_GAME));
    }

    [Fact]
    public void The_web_debugger_opens_the_simulators_page()
    {
        Connect();

        Button("webDebugger").Press();

        Assert.Equal(["open http://127.0.0.1:8080"], f.Shell.Calls);
    }

    [Fact]
    public void Without_a_simulator_only_the_application_buttons_can_be_pressed()
    {
        Host.RunFrames(1);

        // Reflection picks up a newly added public button field by itself; one that can be pressed
        // without a simulator fails the test until it is listed below.
        var operable = typeof(MainScreenActions).GetFields().Where(field => field.FieldType == typeof(Button))
            .Where(field => ((Button)field.GetValue(actions)!).Interactable).Select(field => field.Name);

        Assert.Equal(["resetLayout", "quit"], operable);
    }

    [Fact]
    public void Quitting_says_goodbye_to_the_simulator_and_closes_both_channels()
    {
        Connect();
        var quit = false;
        Host.QuitRequested += () => quit = true;
        // Makes sure a UDP channel is listening beforehand; otherwise the closing check on the
        // channels would pass with nothing to close.
        Assert.Contains(f.Udp, u => u.Listening && !u.Stopped);

        Button("quit").Press();

        Assert.True(quit);
        // EXIT has to be the last message, so nothing may be sent after the goodbye.
        Assert.Equal([CommandIds.EXIT], f.Tcp.Sent.Last());
        Assert.False(f.Tcp.Connected);
        // A channel that never listened needs no stop; one that did must have been stopped.
        Assert.All(f.Udp, u => Assert.True(!u.Listening || u.Stopped));
    }

    [Fact]
    public void Reset_layout_forgets_the_choice_and_says_so()
    {
        Connect();

        Button("resetLayout").Press();

        Assert.Equal("", Host.Prefs.GetString(LayoutSelector.LAYOUT_KEY, "?"));
        Assert.Equal((true, MessageType.Info), (f.Scene.ErrorScreen.IsShown, f.Scene.ErrorScreen.ShownType));
    }

    [Fact]
    public void A_short_press_of_the_main_button_starts_and_the_button_has_one_press_behaviour()
    {
        // The panels bring the same press behaviour; the buttons keep one each.
        PanelsScene.AddTo(f.Scene);
        Connect();
        // The heartbeat labels the button from the run state the simulator reports.
        f.Beat("disabled");
        Host.RunFrames(2);
        // The panels are added after the main screen's actions, and together they must leave two
        // of these components in the host, not one more for a button that already has its own.
        Assert.Equal(2, Host.Components.OfType<StartStopHold>().Count());
        var button = f.Session.startStopButton;
        Assert.Equal("START", button.Label);

        button.Down();
        // Three frames between down and up make this a short press.
        Host.RunFrames(3);
        button.Up();
        Host.RunFrames(2);
        // The simulator confirms the start.
        f.Tcp.Receive([CommandIds.START]);
        Host.RunFrames(1);

        // Single fails on a second START as well as on none, which would reveal a press handled
        // twice.
        Assert.Single(f.Tcp.Sent, m => m.SequenceEqual(Commands.START));
        Assert.Equal(ConfigState.Started, f.Session.State);
    }

    [Fact]
    public void The_vibration_warning_has_something_to_say() =>
        Assert.Equal(MainScreenActions.VIBRATION_WARNING, f.Session.vibrationDisabledWarningOnSlider.Text);

    /// <summary>
    /// While shown, one request falls in the first half second and a second within the period after
    /// it, giving 1 and then 2; while hidden, the count stays at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 0, 0)]
    public void The_simulator_information_is_asked_for_again_while_it_is_in_view(bool shown, int atOnce, int afterAPeriod)
    {
        Connect();
        actions.systemInfoShown = shown;
        int Requests() => f.Tcp.Sent.Count(m => m.SequenceEqual(Commands.GET_SYSTEM_INFO()));

        Host.RunFor(0.5);
        Assert.Equal(atOnce, Requests());
        Host.RunFor(MainScreenActions.SYSTEM_INFO_PERIOD);
        Assert.Equal(afterAPeriod, Requests());
    }

    [Fact]
    public void The_buttons_speak_the_chosen_language_at_once()
    {
        var locale = f.Scene.Locale;
        locale.LocaleSelected(locale.langDropdown.Options.ToList().IndexOf("Deutsch (de)"));
        // No frame is run after the choice, so the labels must change within the call itself.
        Assert.Equal(("NOTHALT", "TRENNEN"), (actions.emergencyStop.Label, actions.disconnect.Label));
        locale.LocaleSelected(0);
        Assert.Equal(("EMERGENCY STOP", MainScreenActions.VIBRATION_WARNING), (actions.emergencyStop.Label, f.Session.vibrationDisabledWarningOnSlider.Text));
    }

    public void Dispose() => f.Dispose();
}
