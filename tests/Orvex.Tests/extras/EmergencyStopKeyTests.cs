namespace Orvex.Tests.extras;

public sealed class EmergencyStopKeyTests
{
    private static readonly string Stop = Hex.Of(Commands.STOP);
    private static readonly object Field = new(), OtherField = new();

    public enum Focus { None, OnScreen, OffScreen }

    public enum Typing { Never, Just, AMomentAgo, LongAgo, IntoAnotherField }

    // Whether the simulator moves, the focused field, when the user last typed, and whether Space stops.
    public static TheoryData<bool, Focus, Typing, bool> SpaceCases() => new()
    {
        { false, Focus.None, Typing.Never, true },
        { false, Focus.OnScreen, Typing.Never, false },       // still: a field keeps its Space (a space in a name)
        { false, Focus.OnScreen, Typing.LongAgo, false },
        { false, Focus.OffScreen, Typing.Just, true },        // a field out of sight never holds Space
        { true, Focus.None, Typing.Never, true },
        { true, Focus.OnScreen, Typing.Never, true },         // moving: focus alone is no typing
        { true, Focus.OnScreen, Typing.Just, false },         // typing a space into the field
        { true, Focus.OnScreen, Typing.AMomentAgo, false },
        { true, Focus.OnScreen, Typing.LongAgo, true },
        { true, Focus.OnScreen, Typing.IntoAnotherField, true },
        { true, Focus.OffScreen, Typing.Just, true },
    };

    [Theory]
    [MemberData(nameof(SpaceCases))]
    public void Space_from_a_focused_field_stops_unless_the_field_is_in_sight_and_the_seat_still_or_the_user_typing(
        bool moving, Focus focus, Typing typing, bool stops)
    {
        using var f = new ExtrasFixture();
        f.Connect();
        if (moving)
        {
            f.F.Beat("simulation mode", DeviceType.ORV2);
            f.Run(0.1);
            Assert.Equal(ConfigState.Started, f.Session.State);
        }
        var key = f.Extras.StopKey;
        double? typedSecondsAgo = typing switch
        {
            Typing.Just => 0,
            Typing.AMomentAgo => StopKeyRule.TYPING_SECONDS - 0.2,
            Typing.LongAgo => StopKeyRule.TYPING_SECONDS + 0.2,
            Typing.IntoAnotherField => 0,
            _ => null,
        };
        if (typedSecondsAgo is { } ago)
        {
            key.Typed(typing == Typing.IntoAnotherField ? OtherField : Field);
            f.Host.RunFor(ago);
        }
        f.Tcp.Clear();

        var handled = key.KeyPressed(StopKey.Space, focus == Focus.None ? null : new FieldFocus(Field, focus == Focus.OnScreen));

        Assert.Equal(stops, handled);
        Assert.Equal(stops, f.Tcp.SentHex.Contains(Stop));
        // Escape stops from any field, typing or not.
        Assert.True(key.KeyPressed(StopKey.Escape, focus == Focus.None ? null : new FieldFocus(Field, true)));
    }

    [Fact]
    public void Each_stop_from_the_keyboard_shows_the_notice_for_a_moment_in_the_chosen_language()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        var notice = f.Extras.StopKey.notice;
        Assert.False(notice.Visible);

        Assert.True(f.Extras.StopKey.KeyPressed(StopKey.Space, null));
        f.Host.RunFrames(1);
        Assert.Equal((true, "Emergency stop sent"), (notice.Visible, notice.Text));
        f.Host.RunFor(EmergencyStopKey.NOTICE_SECONDS - 0.5);
        Assert.True(notice.Visible);

        // A second stop shows it for the full time again.
        Assert.True(f.Extras.StopKey.KeyPressed(StopKey.Escape, null));
        f.Host.RunFor(EmergencyStopKey.NOTICE_SECONDS - 0.2);
        Assert.True(notice.Visible);
        f.Host.RunFor(0.4);
        Assert.False(notice.Visible);

        // A Space the field keeps sent nothing and says nothing.
        Assert.False(f.Extras.StopKey.KeyPressed(StopKey.Space, new FieldFocus(Field, true)));
        f.Host.RunFrames(1);
        Assert.False(notice.Visible);

        f.F.Scene.Locale.langDropdown.Value = 1;
        f.Host.RunFrames(1);
        Assert.Equal("Not-Halt gesendet", notice.Text);
    }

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

        var handled = f.Extras.StopKey.KeyPressed(key, textFocus ? new FieldFocus(Field, OnScreen: true) : null);

        Assert.Equal(stops, handled);
        Assert.Equal(stops ? [Stop] : [], f.Tcp.SentHex);
    }

    [Fact]
    public void Without_a_simulator_nothing_is_sent()
    {
        using var f = new ExtrasFixture();
        Assert.False(f.Extras.StopKey.KeyPressed(StopKey.Escape, null));
        Assert.Empty(f.Tcp.Sent);
        Assert.False(f.Extras.StopKey.notice.Visible);
    }

    [Fact]
    public void A_key_during_a_connect_that_has_no_link_yet_leaves_the_connect_alone()
    {
        using var f = new ExtrasFixture();
        f.Session.ConnectToDevice(SessionFixture.Device(), null, null);

        Assert.False(f.Extras.StopKey.KeyPressed(StopKey.Escape, null));
        Assert.Equal(ConfigState.Connecting, f.Session.State);
        Assert.DoesNotContain("TCP Client have disconnected", f.Log.Infos);

        // Once the link stands the simulator may already move (a game drives it): the key stops it.
        f.Tcp.Accept();
        Assert.True(f.Extras.StopKey.KeyPressed(StopKey.Escape, null));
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
