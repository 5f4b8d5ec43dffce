/*
 * Saves the emulator's settings to a snapshot file, changes them with seven commands, restores the
 * file and checks that the settings are as they began. App and emulator advance together through
 * Run and RunUntil, so the waits are in simulated seconds. The steps depend on their order: the
 * page is opened on a live connection, and the reference text is taken before the save and before
 * any change.
 */
using System.Text.Json;
using Orvex.Simulator;
using Orvex.Tests.Simulator;

namespace Orvex.Tests.extras;

/// <summary>A settings snapshot taken from the emulator and restored to it over the real channels, on shared virtual time.</summary>
public sealed class SnapshotEmulatorTests
{
    [Theory]
    [InlineData(DeviceType.ORV1)]
    [InlineData(DeviceType.ORV2)]
    public void Restoring_a_snapshot_after_changes_brings_the_simulators_settings_back_byte_for_byte(DeviceType model)
    {
        // The random name keeps the runs for the two models apart, and the finally block deletes
        // the folder even when an assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "orvex-snapshots-" + Guid.NewGuid().ToString("N"));
        using var a = new AppBesideEmulator(model);
        MotionScene.AddTo(a.Scene);
        PanelsScene.AddTo(a.Scene, new PanelOptions { DatagramSender = a.OpenSender });
        var snapshot = ExtrasScene.AddTo(a.Scene, new ExtrasOptions { SnapshotFolder = folder }).Snapshot;
        try
        {
            a.Connect();
            a.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
            a.Run(3);
            var before = Json(a.Device.Settings);

            snapshot.Save();
            Assert.True(a.RunUntil(() => !snapshot.Busy, 30), "the snapshot was not written: " + snapshot.status.Text);
            Assert.True(File.Exists(snapshot.LastSaved), snapshot.status.Text);

            // What a user might change afterwards, each through the message its panel sends.
            foreach (var change in new[]
                     {
                         Commands.SET_MAX_POWER(80), Commands.SET_TILT_LIMITS(9, 11, 7), Commands.SET_YAW_LIMIT(90),
                         Commands.SET_HAS_BUZZER(false, 40, model), Commands.INTERVAL_SETTING(5, 6),
                         Commands.LAGCOMPENSATION_SETTING(true, false, 70, 1.5f),
                         Commands.PARKING_SETTING(10, -5, 3, 1500, true, model),
                     })
                a.Session.tcpClient.BeginSend(change);
            a.Run(1);
            // Guards the last comparison: if the commands had changed nothing, it would pass even
            // with a restore that did nothing.
            Assert.NotEqual(before, Json(a.Device.Settings));

            snapshot.Restore(snapshot.LastSaved!);
            Assert.True(a.RunUntil(() => !snapshot.Busy, 30), snapshot.status.Text);
            Assert.NotEmpty(snapshot.Rows);
            // Sending is a step of its own: Restore has to finish and leave rows before there is
            // anything to select.
            snapshot.SelectAll();
            snapshot.SendSelected();
            Assert.True(a.RunUntil(() => !snapshot.Busy, 30), snapshot.status.Text);
            a.Run(1);

            Assert.Equal(before, Json(a.Device.Settings));
            Assert.DoesNotContain(a.Log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With default options only public properties are written, so a setting held in a plain field
    /// would go uncompared.
    /// </summary>
    private static string Json(SimulatorSettings settings) => JsonSerializer.Serialize(settings);
}
