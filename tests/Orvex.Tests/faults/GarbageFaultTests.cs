namespace Orvex.Tests.faults;

/// <summary>Bytes from the emulator that are no message, or only the start of one.</summary>
public sealed class GarbageFaultTests : IDisposable
{
    private readonly FaultScene s = new();

    public void Dispose() => s.Dispose();

    // what the simulator writes (hex, one write), the line the splitter logs for it; "" for the start of a
    // message, which waits for its end and so takes the bytes of whatever the simulator writes next
    public static TheoryData<string, string> Garbage => new()
    {
        { "34 40 41 56 07 99", "" },
        { "99 01 02 03", "UNRECOGNIZED TCP: " },
        { "34 01 41", "BAD LENGTH TCP: 52 gives length 1" },
        { "34", "" },
        { "32 00 00", "" },
        { "E4 3C 3C", "" },
        { "FF 01 52 61 63 65", "" },
        { "9E " + Hex.Of(RandomBytes(3000)), "UNRECOGNIZED TCP: " },
    };

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_logged_a_truncated_message_waits_and_the_session_goes_on(string hex, string logged)
    {
        var sim = s.StartSimulator();
        s.Connect(sim);
        Assert.True(sim.SendMalformed(Hex.Bytes(hex)));
        if (logged != "")
            Assert.True(Pump.Until(s.Host, () => s.Log.Errors.Any(e => e.StartsWith(logged, StringComparison.Ordinal))), "no line " + logged);

        Pump.Until(s.Host, () => false, 0.5);
        Assert.Equal(ConfigState.Connected, s.Session.State);
        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.Null(s.Shown);
        s.Session.StartStopSim(false);
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Started, 10), "the session no longer starts");
        s.Session.Disconnect();
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Initial, 10));
        s.AssertRecovered(sim.Options.ListenAddress);
    }
}
