using System.Net;

namespace Orvex.Tests.bridge;

/// <summary>The bridge as the app runs it: its remembered choice, its settings, and a profile per game it hears (real loopback socket, no simulator).</summary>
public sealed class GameBridgeTests
{
    private static (Host Host, GameBridge Bridge) Start(Prefs prefs, AppSettings? settings = null)
    {
        var host = new Host(prefs);
        host.SetService(settings ?? AppSettings.Loopback with { GameBridgePort = 0 });
        var scene = AppScene.Build(host, new SceneOptions { Full = false });
        var bridge = GameBridge.AddTo(scene);
        bridge.bindAddress = IPAddress.Loopback;
        return (host, bridge);
    }

    [Fact]
    public void The_choice_is_remembered_and_the_command_line_turns_it_on_for_a_run()
    {
        var prefs = Prefs.InMemory();
        var (host, bridge) = Start(prefs);
        using (host)
        {
            Assert.False(bridge.On);
            bridge.SetOn(true);
            Assert.Equal(1, prefs.GetInt(GameBridge.GAME_BRIDGE));
            bridge.SetOn(false);
            Assert.Equal(0, prefs.GetInt(GameBridge.GAME_BRIDGE));
        }
        using var forRun = Start(Prefs.InMemory(), AppSettings.Loopback with { GameBridgePort = 20999, GameBridgeForRun = true }).Host;
        var again = forRun.Root.Children.Single(o => o.Name == nameof(GameBridge)).GetComponent<GameBridge>()!;
        Assert.True(again.On);
        Assert.Equal(20999, again.Port);
    }

    [Fact]
    public void Settings_follow_the_game_heard_and_each_family_keeps_its_own()
    {
        var prefs = Prefs.InMemory();
        var (host, bridge) = Start(prefs);
        using (host)
        {
            bridge.SetOn(true);
            Assert.True(Pump.Until(host, () => bridge.BoundPort != 0));
            var to = new IPEndPoint(IPAddress.Loopback, bridge.BoundPort);

            void Hear(TelemetryGame game)
            {
                using var player = new TelemetryPlayer(() => DatagramRecording.Lap(game, 0.2), to);
                Assert.True(Pump.Until(host, () => bridge.Status.Game == game && !player.Running), game + " not heard");
                host.RunFrames(1);
            }

            Hear(TelemetryGame.F1_2024);
            Assert.Equal("F1", bridge.ProfileKey);
            bridge.SetSettings(CueSettings.Default with { Intensity = 0.5f, RollGain = 5 }); // 5 is out of range: kept at the most
            Assert.Equal("0.5;1;2;1;0.08;0.08;0.12", prefs.GetString(GameBridge.PROFILE_PREFIX + "F1"));

            Hear(TelemetryGame.LiveForSpeed);
            Assert.Equal(CueSettings.Default, bridge.Settings);

            Hear(TelemetryGame.F1_2023);
            Assert.Equal((0.5f, 2f), (bridge.Settings.Intensity, bridge.Settings.RollGain));
            bridge.ResetSettings();
            Assert.Equal(CueSettings.Default, bridge.Settings);
            host.Quit();
        }
    }
}
