using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

public sealed class StateFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvex-sim-").FullName;

    private string File => Path.Combine(dir, "state.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static void Ask(SimHarness sim, RawClient app, byte[] request, int answerLength)
    {
        app.Send(request);
        if (answerLength > 0) app.Read(answerLength);
    }

    [Fact]
    public void Saved_settings_survive_a_restart()
    {
        SimulatorSettings before;
        using (var sim = new SimHarness(ORV2, o => o.StateFile = File))
        using (var app = sim.App())
        {
            Ask(sim, app, Commands.SET_MAX_POWER(42), 5);
            Ask(sim, app, Commands.SET_TILT_LIMITS(33, 11, 17), 13);
            Ask(sim, app, Commands.SET_HAS_BUZZER(false, 7, ORV2), 3);
            Ask(sim, app, Commands.SET_DEVICE_NAME("Garage"), 7);
            Ask(sim, app, Commands.NEW_PID_PARAMS("Drift", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10), 2 + 64);
            Ask(sim, app, Commands.SET_GAME_MODE(4), 2);
            Ask(sim, app, Commands.PARKING_SETTING(5, 6, 7, 1500, true, ORV2), 18);
            Ask(sim, app, Commands.SET_LED_EFFECT(Wire.Bytes("05 11 22 33 00*27 A0 01 02 01 64 00")), 38);
            Ask(sim, app, Commands.SAVE_SETTINGS, 0);
            Assert.True(sim.WaitFor(() => System.IO.File.Exists(File)));
            before = sim.Device.Settings;
        }

        using var again = new SimHarness(ORV2, o => o.StateFile = File);
        var after = again.Device.Settings;
        Assert.Equal(before.ToJson(), after.ToJson());
        Assert.Equal((42, 33, 11, 17, "Garage", (byte)4), (after.Power, after.PitchBackLimit, after.PitchForwardLimit, after.RollLimit, after.Name, after.ActiveModeId));
        using var app2 = again.App();
        app2.Send(Commands.GET_ALL_APP_PARAMS);
        var all = Wire.Bytes("32 i:42 | 40 i:33 i:11 i:17 | 70 i:180 | 64 f:10 | 61 00 07 | 62 00");
        Assert.Equal(Hex.Of(all), Hex.Of(app2.Read(all.Length)));
    }

    [Fact]
    public void Nothing_is_written_until_the_app_saves()
    {
        using var sim = new SimHarness(ORV1, o => o.StateFile = File);
        using var app = sim.App();
        Ask(sim, app, Commands.SET_MAX_POWER(42), 5);
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_factory_settings_and_a_line()
    {
        System.IO.File.WriteAllText(File, "{ \"Power\": 42, ");
        using var sim = new SimHarness(ORV1, o => o.StateFile = File);
        Assert.Equal(SimulatorSettings.DefaultsFor(ORV1, "OrvexSim").ToJson(), sim.Device.Settings.ToJson());
        Assert.Contains(sim.Log.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_a_model_cannot_carry_are_brought_into_its_range()
    {
        var written = SimulatorSettings.DefaultsFor(ORV1, "Old;Name[1]");
        written.PitchBackLimit = 70;
        written.PitchForwardLimit = 35;
        written.RollLimit = 35;
        written.Power = 400;
        written.YawReturnLimit = 1e30f;
        written.ControlModes.Add(new SimulatorControlMode { Id = 1, Name = "Duplicate id" });
        System.IO.File.WriteAllText(File, written.ToJson());

        using var sim = new SimHarness(ORV2, o => o.StateFile = File);
        var s = sim.Device.Settings;
        Assert.Equal((55, 15, 20, 99), (s.PitchBackLimit, s.PitchForwardLimit, s.RollLimit, s.Power));
        Assert.Equal("OldName1", s.Name);
        Assert.Equal(SimulatorSettings.LedBodyLength(ORV2), s.LedEffects.Length);
        Assert.Equal([1, 2, 3], s.ControlModes.Select(m => (int)m.Id));
        Assert.Equal(100, s.YawReturnLimit);
    }
}
