namespace Orvex.Tests.extras;

public sealed class EmergencyStopKeyTests
{
    private static readonly string Stop = Hex.Of(Commands.STOP);

    [Theory]
    [InlineData(StopKey.Space, false, true)]
    [InlineData(StopKey.Escape, false, true)]
    [InlineData(StopKey.Escape, true, true)]
    [InlineData(StopKey.Space, true, false)]
    [InlineData(StopKey.Other, false, false)]
    public void While_connected_space_and_escape_stop_but_a_focused_text_field_keeps_its_space(StopKey key, bool textFocus, bool stops)
    {
        using var f = new ExtrasFixture();
        f.Connect();
        f.Tcp.Clear();

        var handled = f.Extras.StopKey.KeyPressed(key, textFocus);

        Assert.Equal(stops, handled);
        Assert.Equal(stops ? [Stop] : [], f.Tcp.SentHex);
    }

    [Fact]
    public void Without_a_simulator_nothing_is_sent()
    {
        using var f = new ExtrasFixture();
        Assert.False(f.Extras.StopKey.KeyPressed(StopKey.Escape, false));
        Assert.Empty(f.Tcp.Sent);
    }

    [Fact]
    public void A_key_during_a_connect_that_has_no_link_yet_leaves_the_connect_alone()
    {
        using var f = new ExtrasFixture();
        f.Session.ConnectToDevice(SessionFixture.Device(), null, null);

        Assert.False(f.Extras.StopKey.KeyPressed(StopKey.Escape, false));
        Assert.Equal(ConfigState.Connecting, f.Session.State);
        Assert.DoesNotContain("TCP Client have disconnected", f.Log.Infos);

        // Once the link stands the simulator may already move (a game drives it): the key stops it.
        f.Tcp.Accept();
        Assert.True(f.Extras.StopKey.KeyPressed(StopKey.Escape, false));
        Assert.Equal(Stop, f.Tcp.SentHex.Last());
    }

    [Fact]
    public void The_hint_names_the_keys_and_shows_exactly_while_they_act()
    {
        using var f = new ExtrasFixture();
        var hint = f.Extras.StopKey.startStopHint;
        Assert.Contains("Space", hint.Text);
        Assert.Contains("Esc", hint.Text);
        Assert.False(hint.Visible);

        f.Connect();
        Assert.True(hint.Visible);

        f.Tcp.Cut();
        f.Run(0.1);
        Assert.False(hint.Visible);
    }
}
