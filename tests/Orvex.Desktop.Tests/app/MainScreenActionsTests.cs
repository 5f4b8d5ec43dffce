using Orvex.Desktop.Scenes;

namespace Orvex.Desktop.Tests.App;

/// <summary>The main screen's buttons over a connected sample simulator: each runs its session operation.</summary>
public sealed class MainScreenActionsTests : IDisposable
{
    private readonly Host host = new();

    private DesktopApp Connected() => SceneApp.Create(host, connect: true);

    private SampleSimulator Simulator => host.Single<SampleSimulator>()!;

    private Button Button(DesktopApp app, string name) =>
        (Button)typeof(MainScreenActions).GetField(name)!.GetValue(app.Actions)!;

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
        var app = Connected();
        Simulator.Sent.Clear();

        Button(app, button).Press();
        host.RunFrames(1);

        Assert.Contains(Simulator.Sent, m => m.SequenceEqual(message));
    }

    [Theory]
    [InlineData("restart", "restartsim")]
    [InlineData("repairImu", "imupairrequest")]
    public void A_button_that_needs_a_yes_asks_first(string button, string question)
    {
        var app = Connected();
        Simulator.Sent.Clear();

        Button(app, button).Press();

        Assert.True(app.Scene.Dialog.IsShown);
        Assert.Equal(LocaleDropdown.GetString(question), app.Scene.Dialog.question.Text);
        Assert.DoesNotContain(Simulator.Sent, m => m[0] is CommandIds.SHUT_DOWN or CommandIds.REPAIR_IMU_CMD);
    }

    [Fact]
    public void Close_game_asks_and_then_kicks_the_game()
    {
        var app = Connected();
        Assert.True(app.Scene.Session.closeGame.Visible);

        app.Scene.Session.closeGame.Press();
        app.Scene.Dialog.yesButton.Press();

        Assert.Contains(Simulator.Sent, m => m.SequenceEqual(Commands.KICK_GAME));
    }

    [Fact]
    public void The_web_debugger_opens_the_simulators_page()
    {
        var app = Connected();

        Button(app, "webDebugger").Press();

        Assert.Equal(["open http://127.0.0.1:8080"], ((FakeSystemShell)host.Single<ISystemShell>()!).Calls);
    }

    [Fact]
    public void Without_a_simulator_only_the_application_buttons_can_be_pressed()
    {
        var app = SceneApp.Create(host, connect: false);

        var operable = typeof(MainScreenActions).GetFields().Where(f => f.FieldType == typeof(Button))
            .Where(f => ((Button)f.GetValue(app.Actions)!).Interactable).Select(f => f.Name);

        Assert.Equal(["resetLayout", "quit"], operable);
    }

    [Fact]
    public void Quitting_says_goodbye_to_the_simulator_and_closes_both_channels()
    {
        var app = Connected();
        var quit = false;
        host.QuitRequested += () => quit = true;
        Assert.True(Simulator.UdpListening);

        Button(app, "quit").Press();

        Assert.True(quit);
        Assert.Equal([CommandIds.EXIT], Simulator.Sent.Last());
        Assert.False(Simulator.Connected);
        Assert.False(Simulator.UdpListening);
    }

    [Fact]
    public void Reset_layout_forgets_the_choice_and_says_so()
    {
        var app = Connected();

        Button(app, "resetLayout").Press();

        Assert.Equal("", host.Prefs.GetString(LayoutSelector.LAYOUT_KEY, "?"));
        Assert.Equal((true, MessageType.Info), (app.Scene.ErrorScreen.IsShown, app.Scene.ErrorScreen.ShownType));
    }

    [Fact]
    public void A_short_press_of_the_main_button_starts_and_the_button_has_one_press_behaviour()
    {
        var app = Connected();
        Assert.Equal(2, host.Components.OfType<StartStopHold>().Count());
        var button = app.Scene.Session.startStopButton;
        Assert.Equal("START", button.Label);

        button.Down();
        host.RunFrames(3);
        button.Up();
        host.RunFrames(2);

        Assert.Single(Simulator.Sent, m => m.SequenceEqual(Commands.START));
        Assert.Equal(ConfigState.Started, app.Scene.Session.State);
    }

    [Fact]
    public void The_vibration_warning_has_something_to_say()
    {
        var app = Connected();
        Assert.Equal(MainScreenActions.VIBRATION_WARNING, app.Scene.Session.vibrationDisabledWarningOnSlider.Text);
    }

    public void Dispose() => host.Dispose();
}
