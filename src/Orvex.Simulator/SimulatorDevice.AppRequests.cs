/*
 * Carries out the requests the app sends, chosen by the identifier in the first byte of the
 * message. HandleApp looks in the table of plain settings first and then in its own switch, which
 * does short requests in place and passes the longer ones to a method each. The setting methods
 * below read their fixed fields, give up if the reader failed, clamp, store in the shared settings
 * and answer through the Outbox with the stored values. Requests that move the seat or end a
 * session work on the run state and on the references to the app and the two kinds of game. Those
 * fields are shared with the rest of the device class.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    /// <summary>
    /// The app's requests. Those of the plain shape are rows of <see cref="SettingRequests"/>; the cases here do
    /// something of their own.
    /// </summary>
    private void HandleApp(ClientConnection c, byte[] m, ref MessageReader r, Outbox box)
    {
        // Needs at least the identifier byte in m; the reader r already stands behind it. The
        // table comes first, so a case below for an identifier that also has a row would never be
        // reached.
        if (SettingRequests.TryGetValue(m[0], out var row))
        {
            HandleSetting(c, m[0], row, ref r, box);
            return;
        }
        // The live settings object, not a copy: an assignment through s takes effect at once.
        var s = settings;
        var model = options.Model;
        switch (m[0])
        {
            case CommandIds.SET_TILT_LIMITS:
                SetTilt(ref r, forwardFirst: false, box);
                break;
            case CommandIds.SET_YAW_LIMIT:
                SetYawLimit(ref r, box);
                break;
            case CommandIds.SET_HAS_BUZZER:
            {
                var on = r.Flag();
                // Only the ORV2 form of the message carries this byte. For the other models the
                // stored limit is written back unchanged.
                var vibration = model == DeviceType.ORV2 ? r.Byte() : s.VibrationLimit;
                // Checked after both reads and before either store, so a short message changes
                // neither value.
                if (r.Failed) break;
                s.HasBuzzer = on;
                s.VibrationLimit = vibration;
                box.To(c, Answers.Buzzer(model, s.HasBuzzer, s.VibrationLimit));
                break;
            }
            case CommandIds.GET_ALL_APP_PARAMS:
                // There is no combined answer: each setting goes out in the same form as the
                // answer to its own request, and nothing is changed.
                box.To(c, Answers.Power(s.Power));
                box.To(c, AppTilt());
                box.To(c, Answers.YawLimit(s.YawLimit));
                box.To(c, Answers.YawReturn(s.YawReturnLimit));
                box.To(c, Answers.Buzzer(model, s.HasBuzzer, s.VibrationLimit));
                box.To(c, Answers.YawSwitch(s.HasYawLimit));
                break;

            case CommandIds.PARKING_SETTING:
                Parking(c, ref r, box);
                break;
            case CommandIds.LAGCOMPENSATION:
                LagCompensation(c, ref r, box);
                break;
            case CommandIds.ROCKING:
                Rocking(c, ref r, box);
                break;
            case CommandIds.BUTTON_FEATURES:
                Buttons(c, ref r, box);
                break;
            case CommandIds.SMARTPLUG_CMD:
                Smartplug(c, ref r, box);
                break;
            case CommandIds.GET_SIM_OFFSET:
                Offset(c, ref r, box);
                break;

            case CommandIds.GET_PID_PARAMS:
                ModeDetails(c, ref r, box);
                break;
            case CommandIds.SET_GAME_MODE:
                ActivateMode(c, ref r, box);
                break;
            case CommandIds.SET_PID_PARAMS:
                EditMode(c, ref r, box);
                break;
            case CommandIds.NEW_PID_PARAMS:
                NewMode(c, ref r, box);
                break;
            case CommandIds.DELETE_GAME_MODE:
                DeleteMode(c, ref r, box);
                break;
            case CommandIds.SET_YAW_PID:
            case CommandIds.SET_PITCH_PID:
            case CommandIds.SET_ROLL_PID:
                // The three axes share one method, which tells them apart by the identifier. It
                // gets no Outbox, so no answer goes out through one.
                AxisGains(m[0], ref r);
                break;
            // Needs no action, but without this case it would be logged as not handled.
            case CommandIds.GET_MODES_ANS:
                break;

            case CommandIds.SET_LED_EFFECTS:
            {
                var body = r.RestBytes();
                // The length must match the model's exactly, and the first byte, the number of
                // colours, must be from 1 to 10. Otherwise the old state stays and no answer is
                // sent.
                if (body.Length != SimulatorSettings.LedBodyLength(model) || body[0] is 0 or > 10)
                {
                    PeerError(PeerLine.BadValue, "SIM: LED state with " + body[0] + " colours dropped");
                    break;
                }
                // The copy gives the settings an array of their own, apart from the message's
                // bytes.
                s.LedEffects = body.ToArray();
                box.To(c, Answers.Led(s.LedEffects));
                break;
            }
            case CommandIds.SET_LED_STRIP_COLOR:
            {
                // Each colour travels as a four-byte integer and is clamped before the cast: 300
                // becomes 255, where a bare cast would give 44.
                var red = (byte)Math.Clamp(r.Int32(), 0, 255);
                var green = (byte)Math.Clamp(r.Int32(), 0, 255);
                var blue = (byte)Math.Clamp(r.Int32(), 0, 255);
                if (r.Failed) break;
                // The message has red, green, blue, but the stored state has green, red, blue: a
                // message of 255, 0, 10 is stored as 0, 255, 10. Byte 0, the number of colours,
                // and the bytes after the third stay as they are.
                s.LedEffects[1] = green;
                s.LedEffects[2] = red;
                s.LedEffects[3] = blue;
                box.To(c, Answers.Led(s.LedEffects));
                break;
            }

            case CommandIds.GET_SIM_STATE:
                // The emulator model never reports its state; the app does not wait for it there.
                if (!Fitted(model != DeviceType.EMU, "the simulator state", m[0])) break;
                // The text has four parts split by semicolons: run state, 2D or 3D, motor board
                // status, and True or False for an occupied seat. Their order is what gives them
                // meaning.
                box.To(c, Answers.SimulatorState(runState.ToDeviceState(),
                    runState.Text() + ";" + (options.Dofs == DOFs.DOF_2 ? "2D" : "3D") + ";" + MotorBoardStatus() + ";" + (seatOccupied ? "True" : "False")));
                break;
            case (byte)CommandIds.SET_NAME:
            {
                // Emptiness is tested on what Clean leaves, not on what was sent.
                var name = DeviceText.Clean(r.Rest(), SimulatorSettings.MaxNameLength);
                if (name.Length == 0) PeerInfo(PeerLine.Renamed, "SIM: empty name refused; still \"" + s.Name + "\"");
                else
                {
                    PeerInfo(PeerLine.Renamed, "SIM: renamed from \"" + s.Name + "\" to \"" + name + "\"");
                    s.Name = name;
                }
                // Sent in both cases, so after a refusal the app gets the name that still holds.
                box.To(c, Answers.Name(s.Name));
                break;
            }
            case CommandIds.REGISTER_DEBUG:
            {
                var on = r.Flag();
                if (r.Failed) break;
                debuggerRegistered = on;
                PeerInfo(PeerLine.Debugger, "SIM: debugger " + (debuggerRegistered ? "registered" : "unregistered"));
                break;
            }
            case CommandIds.KICK_GAME:
                KickGame(box);
                break;
            case CommandIds.SHUT_DOWN:
            {
                var restart = r.Flag();
                if (r.Failed) break;
                ShutDown(restart, box);
                break;
            }
            case CommandIds.SAVE_SETTINGS:
            {
                // The file is written by an action left in box.After, so the settings are copied
                // now; a change made before that action runs cannot slip into the file.
                var copy = s.Clone();
                var path = options.StateFile;
                if (path == null) PeerInfo(PeerLine.Saved, "SIM: save asked for; no state file, settings stay in memory");
                else box.After.Add(() => StateFile.Save(path, copy));
                break;
            }

            case CommandIds.START:
                StartRequest(c, box);
                break;
            case CommandIds.STOP:
                // The length tells the forms apart: the bare identifier is an emergency stop, a
                // second byte of 1 asks for parking, and a second byte of 0 is a plain stop.
                StopRequest(c, park: m.Length == 2 && m[1] == 1, emergency: m.Length == 1, box);
                break;
            case CommandIds.EXIT:
                ExitRequest(c, box);
                break;
            case CommandIds.CALIBRATE:
                // Without a mode byte the request counts as mode 1, the shorter calibration.
                Calibrate(c, m.Length > 1 ? m[1] : (byte)1, box);
                break;
            case CommandIds.TELEMETRY_UPLOAD:
                // Gets the whole message instead of the reader, because one form has a name where
                // the others have a command byte.
                TelemetryCommand(c, m, box);
                break;

            case CommandIds.RESET_PORTS:
                // Only the stored numbers change; no socket is rebound here and the app gets no
                // answer.
                s.SimuInputPort = 50010;
                s.GameInputPort = 50011;
                s.OutputPort = 28067;
                break;
            case CommandIds.GET_GAME_PARAMS:
                // The parameters are not stored; without verbose logging the message has no
                // effect.
                if (options.Verbose) Log.Info("SIM: game parameters \"" + DeviceText.Clean(r.Rest(), 64) + "\"");
                break;
            default:
                PeerInfo(PeerLine.NotHandled, "SIM: 0x" + m[0].ToString("X2") + " is not handled");
                break;
        }
    }

    private void Parking(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var yaw = r.FiniteSingle();
        var pitch = r.FiniteSingle();
        var roll = r.FiniteSingle();
        var timeMs = r.FiniteSingle();
        // The flag is read only on ORV2, since && skips the read on the other models, whose
        // message ends with the time.
        var autoPark = options.Model == DeviceType.ORV2 && r.Flag();
        if (r.Failed) return;
        var s = settings;
        // The request form asks with all four values at −1.
        if (!(yaw == -1 && pitch == -1 && roll == -1 && timeMs == -1))
        {
            // Only four times exactly -1 is a request: -1, -1, -1 with a time of 0 is a setting
            // and stores -1 degree on each axis.
            s.ParkYaw = Math.Clamp(yaw, -180, 180);
            s.ParkPitch = Math.Clamp(pitch, -90, 90);
            s.ParkRoll = Math.Clamp(roll, -90, 90);
            s.ParkTimeMs = Math.Clamp(timeMs, 0, 60000);
            if (options.Model == DeviceType.ORV2) s.AutoPark = autoPark;
        }
        // Built from the stored values, so the app learns of any clamping: a time of 75000 comes
        // back as 60000.
        box.To(c, Answers.Parking(options.Model, s.ParkYaw, s.ParkPitch, s.ParkRoll, s.ParkTimeMs, s.AutoPark));
    }

    private void LagCompensation(ClientConnection c, ref MessageReader r, Outbox box)
    {
        if (!Fitted(options.Model == DeviceType.ORV2, "lag compensation", CommandIds.LAGCOMPENSATION)) return;
        var s = settings;
        // The bare identifier asks.
        if (r.Remaining > 0)
        {
            var enabled = r.Flag();
            var lagTime = r.Int32();
            var distance = r.FiniteSingle();
            // A message with some of the fields but not all of them is dropped without an answer,
            // and the three settings stay together as they were.
            if (r.Failed) return;
            s.LagEnabled = enabled;
            s.LagTime = Math.Clamp(lagTime, 0, 10000);
            s.LagDistance = Math.Clamp(distance, 0, 1000);
        }
        box.To(c, Answers.LagCompensation(s.LagEnabled, s.LagTime, s.LagDistance));
    }

    /// <summary>
    /// Has three forms: without a body it asks, with command 1 it stores, and with any other
    /// command it starts rocking. A start works only from the disabled state; it is ignored while
    /// the seat already rocks and gets a warning in every other state.
    /// </summary>
    private void Rocking(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var s = settings;
        if (r.Remaining == 0)
        {
            box.To(c, Answers.Rocking(s.RockingAmplitude, s.RockingSpeed));
            return;
        }
        // The start form must carry all three bytes too, though its amplitude and speed are read
        // without being stored.
        var cmd = r.Byte();
        var amplitude = r.Byte();
        var speed = r.Byte();
        if (r.Failed) return;
        if (cmd == 1)
        {
            s.RockingAmplitude = amplitude;
            s.RockingSpeed = speed;
            box.To(c, Answers.Rocking(s.RockingAmplitude, s.RockingSpeed));
            return;
        }
        // The start form: the seat rocks until it is stopped.
        if (runState == SimulatorRunState.Disabled) SetRunState(SimulatorRunState.Rocking);
        else if (runState != SimulatorRunState.Rocking) box.To(c, Answers.Error(WarningLevel, "Cannot rock in " + runState.Text()));
    }

    private void Buttons(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var mode = r.Byte();
        var allow = r.Flag();
        var red = r.Byte();
        var green = r.Byte();
        var threshold = r.Int32();
        var scaler = r.FiniteSingle();
        // All six fields are read before the mode is looked at, so even a question or a disable
        // request must have the full length.
        if (r.Failed) return;
        var s = settings;
        switch ((ButtonFeatureMode)mode)
        {
            case ButtonFeatureMode.REQUEST:
                break;
            case ButtonFeatureMode.SET:
                // Features are 0 (none) to 5 (vibration on/off).
                if (red > 5 || green > 5)
                {
                    // Checked before the first store, so a bad feature number leaves every button
                    // setting alone; the return also skips the answer.
                    PeerError(PeerLine.BadValue, "SIM: button features " + red + ", " + green + " dropped");
                    return;
                }
                s.ButtonsAllowDisable = allow;
                s.RedButton = red;
                s.GreenButton = green;
                s.WeightThreshold = Math.Clamp(threshold, 0, 1000);
                s.WeightScaler = Math.Clamp(scaler, 0, 1000);
                break;
            // Clears the two features only; the permission flag, the threshold and the scaler keep
            // their values.
            case ButtonFeatureMode.DISABLE:
                s.RedButton = 0;
                s.GreenButton = 0;
                break;
            default:
                PeerError(PeerLine.BadValue, "SIM: button mode " + mode + " dropped");
                return;
        }
        // Reached by asking, setting and disabling alike, so each of them gets the settings now in
        // force.
        box.To(c, Answers.Buttons(s.ButtonsAllowDisable, s.RedButton, s.GreenButton, s.WeightThreshold, s.WeightScaler));
    }

    private void Smartplug(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var s = settings;
        switch (options.Model)
        {
            case DeviceType.ORV2:
                // The bare identifier only asks, and the answer below then carries the stored
                // plug.
                if (r.Remaining > 0)
                {
                    var type = r.Byte();
                    // 15 characters are enough for the longest dotted address, 255.255.255.255.
                    var address = DeviceText.Clean(r.Rest(), 15);
                    // The type may be 0 to 2. An empty address is allowed and clears the stored
                    // one; anything else must be a full IPv4 address.
                    if (type > 2 || (address.Length > 0 && !IsIPv4(address)))
                    {
                        PeerError(PeerLine.BadValue, "SIM: smart plug " + type + " \"" + address + "\" dropped");
                        return;
                    }
                    s.SmartplugType = (SmartplugType)type;
                    s.SmartplugAddress = address;
                }
                box.To(c, Answers.Smartplug(s.SmartplugType, s.SmartplugAddress));
                break;
            case DeviceType.ORV1:
            {
                // The first model takes the plug's address and says nothing back.
                var address = DeviceText.Clean(r.Rest(), 15);
                // The same address rule as for ORV2, but there is no type here, so the stored type
                // is left alone.
                if (address.Length > 0 && !IsIPv4(address)) PeerError(PeerLine.BadValue, "SIM: smart plug address \"" + address + "\" dropped");
                else s.SmartplugAddress = address;
                break;
            }
            default:
                PeerInfo(PeerLine.NotFitted, "SIM: " + options.Model + " has no smart plug; 0xE1 ignored");
                break;
        }
    }

    private static bool IsIPv4(string s) =>
        IPAddress.TryParse(s, out var a) && a.AddressFamily == AddressFamily.InterNetwork && s.Count(ch => ch == '.') == 3;

    private void Offset(ClientConnection c, ref MessageReader r, Outbox box)
    {
        // Any value but 1 asks. The three angles must be present all the same, or the message is
        // dropped below.
        var set = r.Byte() == 1;
        var yaw = r.FiniteSingle();
        var pitch = r.FiniteSingle();
        var roll = r.FiniteSingle();
        if (r.Failed) return;
        var s = settings;
        if (set)
        {
            // Each axis is held to 45 degrees either way, so 60 is stored, and answered, as 45.
            s.OffsetYaw = Math.Clamp(yaw, -45, 45);
            s.OffsetPitch = Math.Clamp(pitch, -45, 45);
            s.OffsetRoll = Math.Clamp(roll, -45, 45);
        }
        box.To(c, Answers.Offset(s.OffsetYaw, s.OffsetPitch, s.OffsetRoll));
    }

    // ---- what the app makes the seat do ----

    private void Calibrate(ClientConnection c, byte mode, Outbox box)
    {
        // A repeated request is ignored in silence. This test has to come before the next one,
        // which would answer it with the warning.
        if (runState == SimulatorRunState.Calibration) return;
        if (runState != SimulatorRunState.Disabled)
        {
            box.To(c, Answers.Error(WarningLevel, "Stop the simulator before calibrating"));
            return;
        }
        // The automatic calibration searches every axis and takes longer.
        calibrationSeconds = mode == 2 ? 8 : 4;
        // The duration, 8 seconds for mode 2 and 4 for any other mode, is set before the state
        // changes, so it is in place when the calibration begins.
        SetRunState(SimulatorRunState.Calibration);
    }

    /// <summary>
    /// There are two kinds of game and both may be present. One has a connection that is closed
    /// here, while for the engine plug-in only the reference is dropped.
    /// </summary>
    private void KickGame(Outbox box)
    {
        if (game != null)
        {
            PeerInfo(PeerLine.Kicked, "SIM: game \"" + game.GameName + "\" kicked");
            box.Close(game);
            // The connection loses its game role before the reference goes; both steps need game
            // while it is still set.
            game.Role = PeerRole.Unknown;
            game = null;
        }
        if (engineGame != null)
        {
            PeerInfo(PeerLine.Kicked, "SIM: game engine plug-in released");
            engineGame = null;
        }
        // Comes last so that it judges a device with no game left. It also runs when there was
        // none to kick.
        StopIfAbandoned();
    }

    private void ShutDown(bool restart, Outbox box)
    {
        Log.Info(restart ? "SIM: restarting" : "SIM: shutting down");
        // The seat is disabled first, while the app and game references are still set; after that
        // the device goes offline.
        SetRunState(SimulatorRunState.Disabled);
        online = false;
        restarting = restart;
        // The offline time is counted from this shutdown, whatever an earlier one left behind.
        offlineSeconds = 0;
        // Every connection is closed, whatever its role, and the three references are cleared
        // below so that none of them points to a closed peer.
        foreach (var c in connections) box.Close(c);
        app = null;
        game = null;
        engineGame = null;
    }

    // ---- telemetry ----

    private void TelemetryCommand(ClientConnection c, byte[] m, Outbox box)
    {
        // Byte 0 is the identifier, byte 1 the command, and its argument starts at byte 2.
        if (m.Length < 2)
        {
            PeerInfo(PeerLine.Telemetry, "SIM: telemetry request without a command ignored");
            return;
        }
        var text = m.Length > 2 ? DeviceText.Clean(m.AsSpan(2), 96) : "";
        // A byte that matches no command is taken as the first character of a name and goes to the
        // default case. A new command value must therefore not be the code of a character that
        // names begin with.
        switch ((TelemetryCommandEnum)m[1])
        {
            case 0:
                box.To(c, Answers.TelemetryList(settings.TelemetryAutosave, telemetry.Page(m[2])));
                break;
            case (TelemetryCommandEnum)1:
                settings.TelemetryAutosave = m[2] != 0;
                PeerInfo(PeerLine.Telemetry, "SIM: telemetry autosave " + (settings.TelemetryAutosave ? "on" : "off"));
                break;
            case TelemetryCommandEnum.Delete:
                // Deleting, clearing, saving and viewing only log their result; the app gets a
                // notification for the two upload forms alone.
                PeerInfo(PeerLine.Telemetry, telemetry.Delete(text) ? "SIM: recording " + text + " deleted" : "SIM: no recording " + text + " to delete");
                break;
            case TelemetryCommandEnum.Clear:
                telemetry.Clear();
                PeerInfo(PeerLine.Telemetry, "SIM: every recording deleted");
                break;
            case TelemetryCommandEnum.Upload:
            {
                // The name ends at the first "|": "ride|x" gives "ride". Split returns at least
                // one part, so the index holds for an empty text as well.
                var file = text.Split('|')[0];
                var known = telemetry.Find(file) != null;
                PeerInfo(PeerLine.Telemetry, known ? "SIM: recording " + file + " uploaded" : "SIM: no recording " + file + " to upload");
                // Nothing is transferred here: the recording is looked up, and the app is told of
                // success or failure accordingly.
                NotifyApp(box, known ? NoticeInfo : NoticeError, known ? "telemetryuploaded" : "telemetryerror");
                break;
            }
            case TelemetryCommandEnum.ManualSave:
            {
                // The fraction is cut off and 10 seconds is the least: a ride of 42.7 gives 42,
                // one of 3 gives 10.
                var length = (int)Math.Max(10, rideSeconds);
                // The start is set back by the length, so that the recording ends now.
                var rec = telemetry.Add(time.GetUtcNow().UtcDateTime.AddSeconds(-length), length);
                PeerInfo(PeerLine.Telemetry, "SIM: recording " + rec.FileName + " saved");
                break;
            }
            case TelemetryCommandEnum.View:
                PeerInfo(PeerLine.Telemetry, telemetry.View(text) ? "SIM: recording " + text + " prepared for viewing" : "SIM: no recording " + text + " to view");
                break;
            default:
                // The plain upload: the name follows the identifier directly.
                var name = DeviceText.Clean(m.AsSpan(1), 96);
                PeerInfo(PeerLine.Telemetry, "SIM: current telemetry uploaded as \"" + name + "\"");
                NotifyApp(box, NoticeInfo, "telemetryuploaded");
                break;
        }
    }

    /// <summary>
    /// Goes to the registered app, which need not be the connection that sent the request; without
    /// an app the notice is dropped.
    /// </summary>
    private void NotifyApp(Outbox box, byte type, string key)
    {
        if (app != null) box.To(app, Answers.Notification(type, key));
    }

    private string SystemInfoText()
    {
        // Whole seconds since the device was created, with the fraction cut off: 90.9 shows as 90.
        var uptime = (int)(time.GetUtcNow() - createdAt).TotalSeconds;
        // Builds "key: value" pairs joined by semicolons. The text is cut at the end when it is
        // too long, so the order is a ranking: a field the app depends on must not be moved
        // towards the tail.
        var text = new StringBuilder()
            .Append("Name: ").Append(settings.Name)
            .Append(";Model: ").Append(options.Model)
            .Append(";Id: ").Append(DeviceText.Clean(options.Id, 32))
            .Append(";Version: ").Append(options.Version.ToString(CultureInfo.InvariantCulture))
            .Append(";MAC address: ").Append(Ble.Address.ToLowerInvariant())
            .Append(";Uniboard sw: 3,12")
            .Append(";IP: ").Append(ReachableAddress)
            .Append(";Uptime: ").Append(uptime.ToString(CultureInfo.InvariantCulture)).Append(" s");
        // The fields the app looks for come early; a long name or address may only cost the tail.
        return text.Length > Answers.MaxPrefixedPayload ? text.ToString(0, Answers.MaxPrefixedPayload) : text.ToString();
    }
}
