/*
 * Answers the app's requests to show, activate, edit, create and delete control modes, and sets
 * axis gains on the active mode. Each handler first reads its fields in wire order and returns
 * before touching the settings if the reader has failed; Dispatch then logs the drop. What is left
 * works on settings.ControlModes and ActiveModeId. OnRead holds the gate lock around all this and
 * flushes the outbox after releasing it, so answers are only queued here.
 */
namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    // The app's requests about control modes: the list, one mode's details, the active one, edits.

    private void ModeDetails(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var id = r.Byte();
        if (r.Failed) return;
        // No stored mode has id 0 (a new mode's): asked for it, the device names the active mode by its details.
        if (id == 0) id = settings.ActiveModeId;
        var mode = settings.ControlModes.FirstOrDefault(x => x.Id == id);
        // An unknown id gets a log line but no answer.
        if (mode != null) box.To(c, Answers.ControlMode(mode));
        else PeerInfo(PeerLine.ControlModes, "SIM: details of control mode " + id + " asked for; there is none");
    }

    private void ActivateMode(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var id = r.Byte();
        if (r.Failed) return;
        var s = settings;
        if (s.ControlModes.Any(x => x.Id == id)) s.ActiveModeId = id;
        else PeerInfo(PeerLine.ControlModes, "SIM: control mode " + id + " does not exist; " + s.ActiveModeId + " stays active");
        // Names the mode now active, so after an unknown id the app sees the old one again.
        box.To(c, Answers.GameMode(s.ActiveModeId));
    }

    private void EditMode(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var id = r.Byte();
        var name = DeviceText.FromNameField(r.Bytes(Commands.NAME_FIELD_LENGTH));
        var gains = Gains(ref r);
        var dOffset = r.Int32();
        if (r.Failed) return;
        var mode = settings.ControlModes.FirstOrDefault(x => x.Id == id);
        if (mode == null)
        {
            PeerInfo(PeerLine.ControlModes, "SIM: control mode " + id + " to edit does not exist");
        }
        else
        {
            // An empty name keeps the stored one, so gains can be changed alone.
            if (name.Length > 0) mode.Name = name;
            mode.SetGains(gains);
            // Out-of-range offsets are pulled in, not refused: 300 is stored as 255, -5 as 0.
            mode.DOffset = Math.Clamp(dOffset, 0, 255);
            PeerInfo(PeerLine.ControlModes, "SIM: control mode " + id + " \"" + mode.Name + "\" updated");
        }
        // The full list goes back even when the id was unknown, which shows the app what exists.
        box.To(c, Answers.Modes(settings.ControlModes));
    }

    private void NewMode(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var name = DeviceText.FromNameField(r.Bytes(Commands.NAME_FIELD_LENGTH));
        var gains = Gains(ref r);
        var dOffset = r.Int32();
        if (r.Failed) return;
        var modes = settings.ControlModes;
        if (modes.Count >= SimulatorSettings.MaxControlModes)
        {
            box.To(c, Answers.Error(WarningLevel, "No room for another control mode"));
            return;
        }
        // Takes the lowest free id, so deleted ids are used again: with 1, 2 and 4 stored, the new
        // mode gets 3. Starting at 1 keeps 0 free, which ModeDetails reads as the active mode.
        byte id = 1;
        while (modes.Any(x => x.Id == id)) id++;
        var mode = new SimulatorControlMode { Id = id, Name = name.Length > 0 ? name : "Mode " + id, DOffset = Math.Clamp(dOffset, 0, 255) };
        mode.SetGains(gains);
        modes.Add(mode);
        PeerInfo(PeerLine.ControlModes, "SIM: control mode " + id + " \"" + mode.Name + "\" created");
        box.To(c, Answers.Modes(modes));
    }

    private void DeleteMode(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var id = r.Byte();
        if (r.Failed) return;
        var modes = settings.ControlModes;
        // Refused so that ActiveModeId keeps naming a stored mode; AxisGains looks its mode up by
        // it.
        if (id == settings.ActiveModeId)
        {
            box.To(c, Answers.Error(WarningLevel, "Cannot delete the active control mode"));
            return;
        }
        // An unknown id removes nothing and is not logged, but is still answered with the list.
        if (modes.RemoveAll(x => x.Id == id) > 0) PeerInfo(PeerLine.ControlModes, "SIM: control mode " + id + " deleted");
        box.To(c, Answers.Modes(modes));
    }

    /// <summary>P, I and D of one axis of the active mode; the app hears nothing back.</summary>
    private void AxisGains(byte id, ref MessageReader r)
    {
        var p = Math.Clamp(r.FiniteSingle(), -1000, 1000);
        var i = Math.Clamp(r.FiniteSingle(), -1000, 1000);
        var d = Math.Clamp(r.FiniteSingle(), -1000, 1000);
        if (r.Failed) return;
        // Changes the stored mode itself, so the gains stay with it when another mode is
        // activated.
        var mode = settings.ControlModes.FirstOrDefault(x => x.Id == settings.ActiveModeId);
        if (mode == null) return;
        switch (id)
        {
            case CommandIds.SET_YAW_PID: (mode.YawP, mode.YawI, mode.YawD) = (p, i, d); break;
            case CommandIds.SET_PITCH_PID: (mode.PitchP, mode.PitchI, mode.PitchD) = (p, i, d); break;
            // Every id other than yaw and pitch lands on roll, so callers must pass only axis
            // commands.
            default: (mode.RollP, mode.RollI, mode.RollD) = (p, i, d); break;
        }
    }

    /// <summary>The nine gains of a mode, each clamped; check the reader before using them.</summary>
    private static float[] Gains(ref MessageReader r)
    {
        var g = new float[9];
        // Leaves the reader just after the ninth value, where both callers go on with the D
        // offset.
        for (var i = 0; i < g.Length; i++) g[i] = Math.Clamp(r.FiniteSingle(), -1000, 1000);
        return g;
    }
}
