using Orvex.Simulator;

namespace Orvex.Tests.faults;

/// <summary>A simulator whose texts forge log lines and which repeats them as fast as it can write.</summary>
public sealed class HostileTextFaultTests : IDisposable
{
    private readonly FaultScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Texts_from_the_simulator_are_escaped_and_each_kind_is_logged_once_per_window()
    {
        var sim = s.StartSimulator();
        s.Connect(sim);
        s.Log.Clear(); // what the connect logged may hold back the flood's first lines: the bound counts from here
        const string FORGED = "x\nSIM: forged line\r\0\x1b[2J";
        byte[][] round =
        [
            Answers.SystemInfo("Name: Garage;" + FORGED),
            Answers.Error(0, FORGED),
            Answers.SimulatorState(DeviceState.STOPPED, "disabled;3D;;" + FORGED),
        ];
        var batch = Enumerable.Repeat(round, 100).SelectMany(r => r).SelectMany(m => m).ToArray();
        for (var i = 0; i < 5; i++) Assert.True(sim.SendMalformed(batch));
        // These take the rest of their read: one write each.
        for (var i = 0; i < 10; i++)
        {
            Assert.True(sim.SendMalformed(Answers.Name("Garage" + FORGED)));
            Assert.True(sim.SendMalformed(Answers.Notification(0, FORGED)));
        }
        Assert.True(sim.SendMalformed(Answers.Power(42)));
        Assert.True(Pump.Until(s.Host, () => s.Session.maxPowerText.Text == "42", 20), "the flood was not read to its end");

        var lines = s.Log.Lines.Select(l => l.Text).ToArray();
        Assert.DoesNotContain(lines, l => l.Contains('\n') || l.Contains('\r') || l.Contains('\0') || l.Contains('\x1b'));
        foreach (var start in new[] { "Got system info ", "GOT ERROR TCP COMMAND: ", "Name changed to ", "Notification with a text ",
                     "Simulator state with an in-use field" })
            Assert.InRange(lines.Count(l => l.StartsWith(start, StringComparison.Ordinal)), 0, 1);
        Assert.Contains(lines, l => l.Contains("x\\nSIM: forged line\\r", StringComparison.Ordinal));
        Assert.InRange(lines.Length, 1, 40); // 1,520 messages, not 1,520 lines
        Assert.Equal(ConfigState.Connected, s.Session.State);
    }
}
