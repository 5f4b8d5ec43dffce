using static Orvex.SnapshotCatalog;

namespace Orvex;

/// <summary>One difference between a snapshot and the connected simulator: a setting, or a whole control mode.</summary>
public sealed class SnapshotDifference
{
    public required string Name { get; init; }
    public required string Group { get; init; }
    public required string SnapshotText { get; init; }
    public required string CurrentText { get; init; }

    /// <summary>The setting, for a setting's row.</summary>
    public SettingField? Field { get; init; }
    public SettingValue? Snapshot { get; init; }

    /// <summary>The snapshot's mode, and the simulator's mode of the same name (null: the mode would be created).</summary>
    public SnapshotMode? Mode { get; init; }
    public SnapshotMode? CurrentMode { get; init; }

    /// <summary>False when the row cannot be sent now; <see cref="Note"/> says why.</summary>
    public bool Applicable { get; init; } = true;
    public string Note { get; init; } = "";
}

/// <summary>
/// Compares a snapshot with what the simulator holds now and sends the differences the user confirmed, through
/// the session's own operations. Settings that travel in one message (the three tilt limits, the parking
/// position and time, …) go out together: confirmed rows take the snapshot's value, the others of the group
/// keep the simulator's current one, and a group without a confirmed row is not sent at all. Control modes are
/// matched by name; a snapshot mode the simulator lacks is created. As in the control-mode editor, gains are
/// not changed while the simulator runs, and new modes keep the editor's name limit. Main thread only.
/// </summary>
public static class SnapshotRestore
{
    public const string NONE = "—";

    public static List<SnapshotDifference> Differences(SnapshotDocument snapshot, SettingsState current, bool running)
    {
        var rows = new List<SnapshotDifference>();
        foreach (var field in Fields)
        {
            if (!snapshot.Settings.TryGetValue(field.Key, out var saved) || !current.Values.TryGetValue(field.Key, out var now)) continue;
            if (saved.Same(now)) continue;
            rows.Add(new SnapshotDifference
            {
                Name = field.Caption,
                Group = field.Group,
                Field = field,
                Snapshot = saved,
                SnapshotText = Display(field, saved),
                CurrentText = Display(field, now),
            });
        }
        // Without the simulator's list there is nothing to compare the modes with.
        if (current.NotAnswered.Contains(MODES)) return rows;
        foreach (var mode in snapshot.Modes)
        {
            var same = current.Modes.FirstOrDefault(m => SnapshotMode.NameKey(m.Name) == SnapshotMode.NameKey(mode.Name));
            if (same != null && same.SameSettings(mode)) continue;
            var note = running ? ExtrasText.Get("snapshotstopfirst", "Stop the simulator to change control modes")
                : same == null && mode.Name.Length > ControlSettingsManager.MAX_NEW_NAME_LENGTH
                    ? ExtrasText.Get("snapshotnametoolong", "Name too long for a new mode")
                    : "";
            rows.Add(new SnapshotDifference
            {
                Name = Captions.Of("snapshotcontrolmode", "Control mode {0}", RichText.Plain(mode.Name)),
                Group = MODES,
                Mode = mode,
                CurrentMode = same,
                SnapshotText = mode.Text,
                CurrentText = same?.Text ?? NONE,
                Applicable = note.Length == 0,
                Note = note,
            });
        }
        return rows;
    }

    /// <summary>Sends the confirmed rows; returns how many messages went out.</summary>
    public static int Send(ConfigManager session, SettingsState current, IReadOnlyCollection<SnapshotDifference> confirmed)
    {
        var sent = 0;
        foreach (var group in Groups)
        {
            if (group == MODES) continue;
            var rows = confirmed.Where(r => r.Group == group && r.Field != null && r.Snapshot != null && r.Applicable).ToList();
            if (rows.Count == 0) continue;
            var merged = new Dictionary<string, SettingValue>(current.Values, StringComparer.Ordinal);
            foreach (var r in rows) merged[r.Field!.Key] = r.Snapshot!;
            if (SendGroup(session, current.Model, group, key => merged.GetValueOrDefault(key))) sent++;
            else Log.Error("Snapshot group " + group + " not sent: the simulator's current values of it are incomplete");
        }
        foreach (var r in confirmed.Where(r => r.Group == MODES && r.Mode != null && r.Applicable))
        {
            if (r.CurrentMode is { } existing) session.SetPIDParamsForControlMode(r.Mode!.ToControlMode(existing.Id, existing.Name));
            else session.SetNewControlMode(r.Mode!.ToControlMode(0, r.Mode.Name));
            sent++;
        }
        Log.Info("Snapshot restore: " + sent + " messages sent for " + confirmed.Count + " confirmed rows");
        return sent;
    }

    private static bool SendGroup(ConfigManager s, DeviceType model, string group, Func<string, SettingValue?> v)
    {
        bool Has(params string[] keys) => keys.All(k => v(k) != null);
        switch (group)
        {
            case POWER when Has("power"):
                s.maxPowerSlider.SetValueWithoutNotify(v("power")!.Float);
                s.LimitChanged(nameof(SliderType.POWER));
                return true;
            case TILT when Has("limits.pitchForward", "limits.pitchBack", "limits.roll"):
                // Set quietly, then sent once: moving each slider would send the three limits three times.
                s.pitchForwardSlider.SetValueWithoutNotify(v("limits.pitchForward")!.Float);
                s.pitchBackSlider.SetValueWithoutNotify(v("limits.pitchBack")!.Float);
                s.rollLimitSlider.SetValueWithoutNotify(v("limits.roll")!.Float);
                s.LimitChanged(nameof(SliderType.ROLL));
                return true;
            case YAW_LIMIT when Has("limits.yaw"):
                s.yawLimitSlider.SetValueWithoutNotify(v("limits.yaw")!.Float);
                s.LimitChanged(nameof(SliderType.LIMIT));
                return true;
            case YAW_RETURN when Has("limits.yawReturn"):
                s.yawReturnSlider.SetValueWithoutNotify(v("limits.yawReturn")!.Float);
                s.LimitChanged(nameof(SliderType.RETURN));
                return true;
            case YAW_SWITCH when Has("switches.yawLimit"):
                s.yawToggle.SetIsOnWithoutNotify(v("switches.yawLimit")!.Flag);
                s.ToggleYawLimit();
                return true;
            case BUZZER when Has("switches.buzzer"):
                s.buzzerToggle.SetIsOnWithoutNotify(v("switches.buzzer")!.Flag);
                if (v("limits.vibration") is { } vibration) s.vibrationLimitSlider.SetValueWithoutNotify(vibration.Float);
                s.ToggleBuzzer();
                return true;
            case TRACTION when Has("traction.minPwm", "traction.percent", "traction.offsetIncrease", "traction.offsetDecrease"):
                s.SendTractionControlSettings(v("traction.minPwm")!.Byte, v("traction.percent")!.Byte,
                    v("traction.offsetIncrease")!.Byte, v("traction.offsetDecrease")!.Byte);
                return true;
            case PARKING when Has("parking.yaw", "parking.pitch", "parking.roll", "parking.timeMs"):
                // The parking window always sends the automatic brake off; so does a restore.
                s.SendParkingSettings(v("parking.yaw")!.Float, v("parking.pitch")!.Float, v("parking.roll")!.Float, v("parking.timeMs")!.Float, false);
                return true;
            case DRIFT when Has("drift.enabled", "drift.historySize", "drift.accuSize", "drift.strictness"):
                s.SendDriftCorrectionSettings(v("drift.enabled")!.Flag, v("drift.historySize")!.Byte, v("drift.accuSize")!.Byte, v("drift.strictness")!.Byte);
                return true;
            case INTERVALS when Has("intervals.telemetry", "intervals.udp"):
                s.SendIntervalSettings(v("intervals.telemetry")!.Byte, v("intervals.udp")!.Byte);
                return true;
            case ROCKING when Has("rocking.amplitude", "rocking.speed"):
                s.SetRocking(v("rocking.amplitude")!.Byte, v("rocking.speed")!.Byte);
                return true;
            case LAG when Has("lag.enabled", "lag.timeMs", "lag.distance"):
                s.SendLagCompensationSettings(true, v("lag.enabled")!.Flag, v("lag.timeMs")!.Int, v("lag.distance")!.Float);
                return true;
            case ARCADE when Has("arcade.allowDisable", "arcade.red", "arcade.green", "arcade.weightThreshold", "arcade.weightScaler"):
                s.SetArcadeButtons(v("arcade.allowDisable")!.Flag, v("arcade.red")!.Byte, v("arcade.green")!.Byte,
                    v("arcade.weightThreshold")!.Int, v("arcade.weightScaler")!.Float);
                return true;
            case LED when LedSettings.Build(model, v) is { } body:
                s.SendLEDEffects(body);
                return true;
            default:
                return false;
        }
    }
}
