namespace Orvex.Desktop.Tests.app;

public sealed class DrawGateTests
{
    private const double Frame = 1.0 / 30;

    /// <summary>Runs <paramref name="seconds"/> of frames from <paramref name="from"/> and counts the drawn ones.</summary>
    private static int Run(DrawGate gate, double from, double seconds, Func<int, int>? state = null, Func<int, bool>? input = null, bool animating = false)
    {
        var drawn = 0;
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
            if (gate.Decide(from + i * Frame, input?.Invoke(i) ?? false, state?.Invoke(i) ?? 7, animating)) drawn++;
        return drawn;
    }

    [Fact]
    public void A_still_window_is_drawn_once_and_then_once_a_second()
    {
        var gate = new DrawGate();
        Assert.Equal(1 + 9, Run(gate, 0, 10));
        Assert.Equal(300, gate.Drawn + gate.Kept);
    }

    [Theory]
    [InlineData("a change every frame", 1, 30)]
    [InlineData("a change every third frame", 3, 10)]
    public void A_change_of_what_is_shown_is_drawn_in_its_frame(string what, int every, int drawn)
    {
        var gate = new DrawGate();
        Run(gate, 0, 1);
        Assert.True(drawn == Run(gate, 1, 1, state: i => i / every), what);
    }

    [Fact]
    public void Input_keeps_frames_drawn_for_a_second_after_it()
    {
        var gate = new DrawGate();
        Run(gate, 0, 2);
        // One click at the start of the second: that frame and the second after it are drawn, then only the refresh.
        Assert.Equal(30, Run(gate, 2, 1, input: i => i == 0));
        Assert.Equal(1, Run(gate, 3, 1));
    }

    [Fact]
    public void Animation_and_an_invalidated_picture_are_drawn_whatever_the_state()
    {
        var gate = new DrawGate();
        Run(gate, 0, 2);
        Assert.Equal(30, Run(gate, 2, 1, animating: true));
        gate.Invalidate();
        Assert.True(gate.Decide(3.01, false, 7, false));
        Assert.False(gate.Decide(3.05, false, 7, false));
    }
}
