/*
 * Runs the app's session against the emulator, with one helper owning both and moving their shared
 * virtual clock, so long periods pass without real waiting and counts can be checked closely. Run
 * lets a span of time pass, while RunUntil stops as soon as a condition holds and returns false
 * when its limit in seconds is reached. One test looks for heartbeats left behind by reconnecting,
 * the other follows the simulator's name through the screen, a snapshot and a rename.
 */
using System.Text.Json.Nodes;
using Orvex.Tests.Simulator;

namespace Orvex.Tests.session;

/// <summary>The session against the emulator over loopback, both on the same virtual time.</summary>
public sealed class SessionEmulatorTests
{
    [Fact]
    public void After_ten_quick_reconnects_twenty_seconds_connected_check_in_twice_a_second()
    {
        using var a = new AppBesideEmulator(DeviceType.ORV2);
        a.Connect();
        for (var i = 0; i < 10; i++)
        {
            a.Run(0.2); // the heartbeat is half-way through its wait
            a.Session.Disconnect();
            Assert.True(a.RunUntil(() => a.Session.State == ConfigState.Initial, 1), "the exit was not answered");
            a.Connect();
        }
        // Counted from here, so the check-ins of the ten short sessions do not matter.
        var before = a.Device.AppCheckIns;
        a.Run(20);

        // What the emulator's stop line reports: the check-ins it counted and the longest silence between two.
        Assert.InRange(a.Device.AppCheckIns - before, 39, 41);
        // Twenty seconds at two a second give 40, with one either way for where the span begins. A
        // heartbeat left over from an earlier session would raise the count, and a lost one would
        // stretch the gap beyond 0.55 s.
        Assert.InRange(a.Device.LongestCheckInGap.TotalSeconds, 0.45, 0.55);
        Assert.Equal(ConfigState.Connected, a.Session.State);
        Assert.DoesNotContain("SOCKET NOT CONNECTED", a.Log.Errors);
    }

    [Fact]
    public void The_simulator_is_named_as_it_names_itself_on_the_main_screen_and_in_snapshots()
    {
        // A fresh name for each run keeps snapshots of earlier or parallel runs out of the folder.
        var folder = Path.Combine(Path.GetTempPath(), "orvex-names-" + Guid.NewGuid().ToString("N"));
        using var a = new AppBesideEmulator(DeviceType.ORV2, o => o.Name = "Garage rig");
        MotionScene.AddTo(a.Scene);
        PanelsScene.AddTo(a.Scene, new PanelOptions { DatagramSender = a.OpenSender });
        var extras = ExtrasScene.AddTo(a.Scene, new ExtrasOptions { SnapshotFolder = folder });
        try
        {
            a.Connect(name: ""); // as a connect to a typed address knows no name
            Assert.True(a.RunUntil(() => a.Session.Device?.Name == "Garage rig", 2), "no name from the system information");
            Assert.Equal("Connected to Garage rig (127.0.0.1)", a.Session.connectedSimulator.Text);

            var snapshot = extras.Snapshot;
            a.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
            a.Run(1);
            snapshot.Save();
            Assert.True(a.RunUntil(() => !snapshot.Busy, 30), snapshot.status.Text);
            // The file name gets an underscore for the space, while the JSON inside keeps the name
            // as the simulator gave it.
            Assert.StartsWith("Garage_rig-", Path.GetFileName(snapshot.LastSaved));
            Assert.Equal("Garage rig", (string?)JsonNode.Parse(File.ReadAllText(snapshot.LastSaved!))!["simulator"]!["name"]);

            a.Session.SetDeviceName("Attic");
            // The device name changes once the simulator has answered, so the test waits for it
            // instead of reading it right after the call.
            Assert.True(a.RunUntil(() => a.Session.Device?.Name == "Attic", 1), "the rename answer was not taken");
            Assert.Equal("Connected to Attic (127.0.0.1)", a.Session.connectedSimulator.Text);
        }
        finally
        {
            // The folder may not exist if the test failed before a snapshot was saved, and
            // deleting a missing folder would throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
