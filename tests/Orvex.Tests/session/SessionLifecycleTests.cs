namespace Orvex.Tests.session;

/// <summary>
/// What is timed in a session ends with it: the heartbeat, the system-information requests and the time-outs of
/// one session or attempt never act on the next; a start or stop that is never answered is told and supervised.
/// </summary>
public sealed class SessionLifecycleTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    private ConfigManager Session => f.Session;

    private void DisconnectAnswered()
    {
        Session.DisconnectFromDevice(null, null);
        f.Tcp.Receive("A3");
        Assert.Equal(ConfigState.Initial, Session.State);
    }

    [Fact]
    public void A_quick_reconnect_checks_in_twice_a_second_and_asks_for_the_system_information_once()
    {
        f.Connect();
        f.Host.RunFor(0.3); // the old session's heartbeat and system-information requests are both waiting
        DisconnectAnswered();
        f.Tcp.Clear();
        f.Connect();
        f.Host.RunFor(2);
        Assert.Equal(1 + 4, f.Tcp.Count(CommandIds.CHECK_IN_APP));
        Assert.Equal(["D4", "D5 00 00 00 00", "D9 00 00 00 00"], f.Tcp.SentHex.Where(h => h[0] == 'D' && h[1] is '4' or '5' or '9'));
    }

    [Fact]
    public void The_old_heartbeat_never_writes_into_a_connection_that_is_not_yet_standing()
    {
        f.Connect();
        f.Host.RunFor(0.3);
        DisconnectAnswered();
        Session.ConnectToDevice(SessionFixture.Device(), null, f.Errors.Add);
        f.Host.RunFor(0.4); // past the old heartbeat's next check-in
        Assert.DoesNotContain("SOCKET NOT CONNECTED", f.Log.Errors);
        Assert.Equal(ConfigState.Connecting, Session.State);
        f.Tcp.Accept();
        f.Tcp.Receive(SessionFixture.CheckIn());
        Assert.Equal(ConfigState.Connected, Session.State);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_cancelled_attempt_times_out_into_nobody_and_leaves_the_next_session_alone()
    {
        var first = new List<string>();
        Session.ConnectToDevice(SessionFixture.Device(), () => Assert.Fail("the cancelled attempt connected"), first.Add);
        f.Tcp.Accept(); // the connection stands; the check-in answer is slow
        f.Host.RunFor(2);
        f.Scene.Loading.cancelButton.Press();
        f.Connect();
        f.Host.RunFor(4); // past the first attempt's 5 s
        Assert.Empty(first);
        Assert.Empty(f.Errors);
        Assert.Equal(ConfigState.Connected, Session.State);
        Assert.True(f.Tcp.Connected);
    }

    // what is asked, the run state the simulator goes on reporting, the state and label its next report gives, the text
    [Theory]
    [InlineData(false, "disabled", ConfigState.Connected, "START",
        "The simulator did not answer the start. Its next report sets the buttons again: then start again, stop it or disconnect.")]
    [InlineData(true, "simulation mode", ConfigState.Started, "STOP",
        "The simulator did not answer the stop. Its next report sets the buttons again: then stop again, use the emergency stop or disconnect.")]
    public void An_unanswered_start_or_stop_is_told_and_the_next_report_sets_the_state(bool stop, string reported,
        ConfigState after, string label, string text)
    {
        f.Tcp.On(CommandIds.CHECK_IN_APP, SessionFixture.CheckIn(runState: reported));
        f.Connect();
        f.Host.RunFor(0.6);
        Assert.Equal(stop ? ConfigState.Started : ConfigState.Connected, Session.State);
        Session.StartStopSim(false);
        f.Host.RunFor(4.9);
        Assert.Equal(stop ? ConfigState.Stopping : ConfigState.Starting, Session.State);
        Assert.False(f.Scene.ErrorScreen.IsShown);

        f.Host.RunFor(0.7); // the time-out, then the next report
        Assert.Equal(("No answer", text), (f.Scene.ErrorScreen.title.Text, f.Scene.ErrorScreen.message.Text));
        Assert.Equal((after, label), (Session.State, Session.startStopButton.Label));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_that_dies_during_a_start_or_stop_is_dropped_after_the_time_out(bool stop)
    {
        f.Connect();
        f.Beat(stop ? "simulation mode" : "disabled");
        if (stop) Session.StopDevice(false, null, null);
        else Session.StartDevice(null, null);
        f.Host.RunFor(9.9);
        Assert.Equal(stop ? ConfigState.Stopping : ConfigState.Starting, Session.State);
        f.Host.RunFor(0.2);
        Assert.Equal(ConfigState.Disconnecting, Session.State);
        Assert.Equal("The connection to the simulator was lost.", f.Scene.ErrorScreen.message.Text);
    }

    [Fact]
    public void After_an_emergency_stop_during_a_start_the_next_report_sets_the_state()
    {
        f.Tcp.On(CommandIds.CHECK_IN_APP, SessionFixture.CheckIn(runState: "disabled"));
        f.Connect();
        f.Host.RunFor(0.6);
        Session.StartStopSim(false);
        Session.EmergencyStop();
        f.Host.RunFor(0.6);
        Assert.Equal((ConfigState.Connected, "START"), (Session.State, Session.startStopButton.Label));
    }
}
