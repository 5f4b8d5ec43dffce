using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    // Levels of the error message (the app titles them INFO, WARNING, ERROR) and types of the notification.
    private const byte WarningLevel = 1, ErrorLevel = 2;
    private const byte NoticeError = 0, NoticeInfo = 1, NoticeWarning = 2;

    /// <summary>One request of one connection; under the lock. Every answer goes into <paramref name="box"/>.</summary>
    private void Handle(ClientConnection c, byte[] m, Outbox box)
    {
        var r = new RequestReader(m);
        switch (m[0])
        {
            case CommandIds.CHECK_IN_APP:
                AppCheckIn(c, ref r, box);
                return;
            case CommandIds.CHECK_IN:
                GameCheckIn(c, ref r, box);
                return;
        }
        switch (c.Role)
        {
            case PeerRole.App:
                HandleApp(c, m, ref r, box);
                break;
            case PeerRole.Game:
                HandleGame(c, m, ref r, box);
                break;
            default:
                Log.Info("SIM: connection " + c.Number + " sent 0x" + m[0].ToString("X2") + " before checking in; ignored");
                break;
        }
    }

    // ---- check-in ----

    private void AppCheckIn(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var port = r.Int32();
        if (c.Role == PeerRole.Game)
        {
            Log.Info("SIM: game connection " + c.Number + " sent an app check-in; ignored");
            return;
        }
        var now = time.GetTimestamp();
        if (app != null && app != c)
        {
            if (time.GetElapsedTime(app.LastCheckIn, now) < StaleAppAfter)
            {
                // A second app is turned away with an error it shows as it stands, then the connection is closed.
                // A check-in answer saying "RESERVED" would not do: the app does not read availability in its
                // first answer, it would take the session as open.
                Log.Info("SIM: second app at " + c.Remote + " refused; the app at " + app.Remote + " holds the session");
                box.To(c, Answers.Error(ErrorLevel, "Simulator is in use by another app"), endsRead: true);
                box.Close(c);
                return;
            }
            Log.Info("SIM: the app at " + app.Remote + " went quiet; the app at " + c.Remote + " takes over");
            app.Role = PeerRole.Unknown;
            box.Close(app, abort: true);
        }

        var first = app != c;
        if (first) c.CheckIns = 0;
        else
        {
            // The longest silence between two check-ins of one app: a load run's proof that no heartbeat was missed.
            var gap = time.GetElapsedTime(c.LastCheckIn, now);
            if (gap > longestCheckInGap) longestCheckInGap = gap;
        }
        appCheckIns++;
        app = c;
        c.Role = PeerRole.App;
        c.LastCheckIn = now;
        if (port is < 1 or > 65535)
        {
            Log.Error("SIM: app announced UDP port " + port + "; no feedback until it names a valid one");
            port = 0;
        }
        if (first || c.UdpPort != port)
            Log.Info("SIM: app at " + c.Remote + " checked in" + (port > 0 ? ", feedback to UDP port " + port : ""));
        c.UdpPort = port;

        box.To(c, CheckInAnswer());
        // The app learns the model from its first answer, and cuts what it reads by the model it knows when the
        // read arrives. The LED state, whose length depends on the model, therefore comes with the first
        // heartbeat's answer: by then the app has certainly handled the first one.
        if (++c.CheckIns == 2) box.To(c, Answers.Led(settings.LedEffects));
    }

    private byte[] CheckInAnswer() =>
        Answers.CheckIn(HolderName != null, options.Version, HolderAddress ?? "", runState, HolderName ?? "", options.Model);

    private string? HolderName => game?.GameName ?? engineGame?.Name;

    private string? HolderAddress => game?.Remote.Address.ToString() ?? engineGame?.Peer.Address.ToString();

    private void GameCheckIn(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var port = r.Int32();
        var name = DeviceText.Clean(r.Rest(), 40);
        if (name.Length == 0) name = "Game";
        if (c.Role == PeerRole.App)
        {
            Log.Info("SIM: app connection " + c.Number + " sent a game check-in; ignored");
            return;
        }
        if (game != null && game != c)
        {
            Log.Info("SIM: game \"" + name + "\" at " + c.Remote + " refused; \"" + game.GameName + "\" holds the simulator");
            box.To(c, Answers.GameCheckIn(false, game.GameName, game.Remote.Address.ToString()), endsRead: true);
            box.Close(c);
            return;
        }
        var first = game != c;
        game = c;
        c.Role = PeerRole.Game;
        c.GameName = name;
        c.UdpPort = port is >= 1 and <= 65535 ? port : 0;
        if (engineGame != null)
        {
            Log.Info("SIM: game \"" + name + "\" takes over from the game engine's plug-in");
            engineGame = null;
        }
        box.To(c, Answers.GameCheckIn(true, "", ""));
        if (!first) return;
        Log.Info("SIM: game \"" + name + "\" at " + c.Remote + " checked in");
        box.To(c, GameTilt());
        box.To(c, Answers.YawLimit(settings.YawLimit));
    }

    // Tilt limits travel in the app's order (pitch backward, forward, roll) to the app and in the game's order
    // (pitch forward, backward, roll) to a game: each reads them in its own order.
    private byte[] AppTilt() => Answers.Tilt(settings.PitchBackLimit, settings.PitchForwardLimit, settings.RollLimit);

    private byte[] GameTilt() => Answers.Tilt(settings.PitchForwardLimit, settings.PitchBackLimit, settings.RollLimit);

    // ---- a game's requests ----

    private void HandleGame(ClientConnection c, byte[] m, ref RequestReader r, Outbox box)
    {
        switch (m[0])
        {
            case CommandIds.START:
                StartRequest(c, box);
                break;
            case CommandIds.STOP:
                StopRequest(c, park: false, emergency: m.Length == 1, box);
                break;
            case CommandIds.EXIT:
                ExitRequest(c, box);
                break;
            case CommandIds.SET_TILT_LIMITS:
            {
                var forward = r.Int32();
                var back = r.Int32();
                var roll = r.Int32();
                SetTilt(back, forward, roll, box);
                break;
            }
            case CommandIds.SET_YAW_LIMIT:
                SetYawLimit(r.Int32(), box);
                break;
            default:
                if (options.Verbose) Log.Info("SIM: game sent 0x" + m[0].ToString("X2") + "; games only start, stop and set limits");
                break;
        }
    }

    // ---- the app's requests ----

    private void HandleApp(ClientConnection c, byte[] m, ref RequestReader r, Outbox box)
    {
        var s = settings;
        var model = options.Model;
        switch (m[0])
        {
            case CommandIds.SET_POWER:
                s.Power = Math.Clamp(r.Int32(), 0, 99);
                box.To(c, Answers.Power(s.Power));
                break;
            case CommandIds.SET_TILT_LIMITS:
            {
                var back = r.Int32();
                var forward = r.Int32();
                var roll = r.Int32();
                SetTilt(back, forward, roll, box);
                break;
            }
            case CommandIds.SET_YAW_LIMIT:
                SetYawLimit(r.Int32(), box);
                break;
            case CommandIds.SET_YAW_RETURN_LIMIT:
                s.YawReturnLimit = Math.Clamp(r.Single(), 0, 100);
                box.To(c, Answers.YawReturn(s.YawReturnLimit));
                break;
            case CommandIds.SET_YAW_REACH_LIMIT:
                s.YawReachLimit = Math.Clamp(r.Int32(), 0, 180);
                box.To(c, Answers.YawReach(s.YawReachLimit));
                break;
            case CommandIds.SET_YAW_LIMIT_SPEED:
                s.YawLimitSpeed = Math.Clamp(r.Single(), 0, 360);
                break;
            case CommandIds.SET_HAS_YAW_LIMIT:
                s.HasYawLimit = r.Flag();
                box.To(c, Answers.YawSwitch(s.HasYawLimit));
                break;
            case CommandIds.SET_HAS_BUZZER:
                s.HasBuzzer = r.Flag();
                if (model == DeviceType.ORV2) s.VibrationLimit = r.Byte();
                box.To(c, Answers.Buzzer(model, s.HasBuzzer, s.VibrationLimit));
                break;
            case CommandIds.SET_FAN:
                s.Fan = r.Flag();
                box.To(c, Answers.Fan(s.Fan));
                break;
            case CommandIds.GET_ALL_APP_PARAMS:
                box.To(c, Answers.Power(s.Power));
                box.To(c, AppTilt());
                box.To(c, Answers.YawLimit(s.YawLimit));
                box.To(c, Answers.YawReturn(s.YawReturnLimit));
                box.To(c, Answers.Buzzer(model, s.HasBuzzer, s.VibrationLimit));
                box.To(c, Answers.YawSwitch(s.HasYawLimit));
                break;

            case CommandIds.TCS_SETTING:
                Traction(c, ref r, box);
                break;
            case CommandIds.PARKING_SETTING:
                Parking(c, ref r, box);
                break;
            case CommandIds.DRIFTCORRECTION_CMD:
            {
                var enabled = r.Byte();
                var h = r.Byte();
                var a = r.Byte();
                var st = r.Byte();
                if (enabled != 0 || h != 0 || a != 0 || st != 0)
                {
                    s.DriftEnabled = enabled == 1;
                    s.DriftHistorySize = h;
                    s.DriftAccuSize = a;
                    s.DriftStrictness = st;
                }
                box.To(c, Answers.Drift(s.DriftEnabled, s.DriftHistorySize, s.DriftAccuSize, s.DriftStrictness));
                break;
            }
            case CommandIds.SET_INTERVALS:
            {
                if (!Fitted(model == DeviceType.ORV2, "update intervals", m)) break;
                var t = r.Byte();
                var u = r.Byte();
                if (t != 0 || u != 0)
                {
                    s.TelemetryInterval = t;
                    s.UdpInterval = u;
                }
                box.To(c, Answers.Intervals(s.TelemetryInterval, s.UdpInterval));
                break;
            }
            case CommandIds.LAGCOMPENSATION:
                if (!Fitted(model == DeviceType.ORV2, "lag compensation", m)) break;
                if (r.Remaining > 0)
                {
                    s.LagEnabled = r.Flag();
                    s.LagTime = Math.Clamp(r.Int32(), 0, 10000);
                    s.LagDistance = Math.Clamp(r.Single(), 0, 1000);
                }
                box.To(c, Answers.LagCompensation(s.LagEnabled, s.LagTime, s.LagDistance));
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

            case CommandIds.GET_MODES:
                box.To(c, Answers.Modes(s.ControlModes));
                break;
            case CommandIds.GET_PID_PARAMS:
            {
                var id = r.Byte();
                var mode = s.ControlModes.FirstOrDefault(x => x.Id == id);
                if (mode != null) box.To(c, Answers.ControlMode(mode));
                else Log.Info("SIM: details of control mode " + id + " asked for; there is none");
                break;
            }
            case CommandIds.SET_GAME_MODE:
            {
                var id = r.Byte();
                if (s.ControlModes.Any(x => x.Id == id)) s.ActiveModeId = id;
                else Log.Info("SIM: control mode " + id + " does not exist; " + s.ActiveModeId + " stays active");
                box.To(c, Answers.GameMode(s.ActiveModeId));
                break;
            }
            case CommandIds.SET_PID_PARAMS:
                EditMode(c, ref r, box);
                break;
            case CommandIds.NEW_PID_PARAMS:
                NewMode(c, ref r, box);
                break;
            case CommandIds.DELETE_GAME_MODE:
                DeleteMode(c, r.Byte(), box);
                break;
            case CommandIds.SET_YAW_PID:
            case CommandIds.SET_PITCH_PID:
            case CommandIds.SET_ROLL_PID:
                AxisGains(m[0], ref r);
                break;
            case CommandIds.GET_MODES_ANS:
                break;

            case CommandIds.SET_LED_EFFECTS:
            {
                var body = r.RestBytes();
                if (body.Length != SimulatorSettings.LedBodyLength(model) || body[0] is 0 or > 10)
                {
                    Log.Error("SIM: LED state with " + body[0] + " colours dropped");
                    break;
                }
                s.LedEffects = body.ToArray();
                box.To(c, Answers.Led(s.LedEffects));
                break;
            }
            case CommandIds.SET_LED_STRIP_COLOR:
            {
                var red = (byte)Math.Clamp(r.Int32(), 0, 255);
                var green = (byte)Math.Clamp(r.Int32(), 0, 255);
                var blue = (byte)Math.Clamp(r.Int32(), 0, 255);
                s.LedEffects[1] = green;
                s.LedEffects[2] = red;
                s.LedEffects[3] = blue;
                box.To(c, Answers.Led(s.LedEffects));
                break;
            }
            case CommandIds.SET_LED_STRIP_MODE:
                s.LedStripMode = DeviceText.Clean(r.Rest(), 32);
                break;

            case CommandIds.SYSTEM_INFO:
                box.To(c, Answers.SystemInfo(SystemInfoText()));
                break;
            case CommandIds.GET_SIM_STATE:
                // The emulator model never reports its state; the app does not wait for it there.
                if (!Fitted(model != DeviceType.EMU, "the simulator state", m)) break;
                box.To(c, Answers.SimulatorState(runState.ToDeviceState(),
                    runState.Text() + ";" + (options.Dofs == DOFs.DOF_2 ? "2D" : "3D") + ";" + MotorBoardStatus() + ";" + (seatOccupied ? "True" : "False")));
                break;
            case CommandIds.GET_WIFI_STRENGTH:
                box.To(c, Answers.WifiStrength(wifiStrength, "", ReachableAddress.ToString(), s.WifiSsid ?? "OrvexLab"));
                break;
            case CommandIds.GET_TEMPS:
            {
                var t = Temperatures();
                box.To(c, Answers.Temperatures(t[0], t[1], model == DeviceType.ORV1 ? t[2] : (byte)0, CpuTemperature(), PowerFactor()));
                break;
            }
            case CommandIds.GET_SENSOR_STATUS:
                box.To(c, Answers.SensorStatus(sensorStatus[0], sensorStatus[1], sensorStatus[2]));
                break;
            case CommandIds.REPAIR_IMU_CMD:
                box.To(c, Answers.RepairImu(options.Version >= 44));
                break;
            case (byte)CommandIds.SET_NAME:
            {
                var name = DeviceText.Clean(r.Rest(), SimulatorSettings.MaxNameLength);
                if (name.Length == 0) Log.Info("SIM: empty name refused; still \"" + s.Name + "\"");
                else
                {
                    Log.Info("SIM: renamed from \"" + s.Name + "\" to \"" + name + "\"");
                    s.Name = name;
                }
                box.To(c, Answers.Name(s.Name));
                break;
            }
            case CommandIds.REGISTER_DEBUG:
                debuggerRegistered = r.Flag();
                Log.Info("SIM: debugger " + (debuggerRegistered ? "registered" : "unregistered"));
                break;
            case CommandIds.KICK_GAME:
                KickGame(box);
                break;
            case CommandIds.SHUT_DOWN:
                ShutDown(r.Flag(), box);
                break;
            case CommandIds.SAVE_SETTINGS:
            {
                var copy = s.Clone();
                var path = options.StateFile;
                if (path == null) Log.Info("SIM: save asked for; no state file, settings stay in memory");
                else box.After.Add(() => StateFile.Save(path, copy));
                break;
            }

            case CommandIds.START:
                StartRequest(c, box);
                break;
            case CommandIds.STOP:
                StopRequest(c, park: m.Length == 2 && m[1] == 1, emergency: m.Length == 1, box);
                break;
            case CommandIds.EXIT:
                ExitRequest(c, box);
                break;
            case CommandIds.CALIBRATE:
                Calibrate(c, m.Length > 1 ? m[1] : (byte)1, box);
                break;
            case CommandIds.GET_SIM_OFFSET:
            {
                var set = r.Byte() == 1;
                var yaw = r.Single();
                var pitch = r.Single();
                var roll = r.Single();
                if (set)
                {
                    s.OffsetYaw = Math.Clamp(yaw, -45, 45);
                    s.OffsetPitch = Math.Clamp(pitch, -45, 45);
                    s.OffsetRoll = Math.Clamp(roll, -45, 45);
                }
                box.To(c, Answers.Offset(s.OffsetYaw, s.OffsetPitch, s.OffsetRoll));
                break;
            }
            case CommandIds.TELEMETRY_UPLOAD:
                TelemetryCommand(c, m, box);
                break;

            case CommandIds.SET_SIMU_INPUT_PORT:
                s.SimuInputPort = Port(r.Int32(), s.SimuInputPort);
                break;
            case CommandIds.SET_GAME_INPUT_PORT:
                s.GameInputPort = Port(r.Int32(), s.GameInputPort);
                break;
            case CommandIds.SET_OUTPUT_PORT:
                s.OutputPort = Port(r.Int32(), s.OutputPort);
                break;
            case CommandIds.RESET_PORTS:
                s.SimuInputPort = 50010;
                s.GameInputPort = 50011;
                s.OutputPort = 28067;
                break;
            case CommandIds.SET_GAME_IP_ADDRESS:
                s.GameIpAddress = DeviceText.Clean(r.Rest(), 45);
                break;
            case CommandIds.GET_GAME_PARAMS:
                if (options.Verbose) Log.Info("SIM: game parameters \"" + DeviceText.Clean(r.Rest(), 64) + "\"");
                break;
            default:
                Log.Info("SIM: 0x" + m[0].ToString("X2") + " is not handled");
                break;
        }
    }

    private bool Fitted(bool fitted, string feature, byte[] m)
    {
        if (!fitted) Log.Info("SIM: " + options.Model + " has no " + feature + "; 0x" + m[0].ToString("X2") + " ignored");
        return fitted;
    }

    private static int Port(int port, int keep) => port is >= 1 and <= 65535 ? port : keep;

    private void SetTilt(int back, int forward, int roll, Outbox box)
    {
        var max = SimulatorSettings.TiltMaxima(options.Model);
        settings.PitchBackLimit = Math.Clamp(back, 0, max.PitchBack);
        settings.PitchForwardLimit = Math.Clamp(forward, 0, max.PitchForward);
        settings.RollLimit = Math.Clamp(roll, 0, max.Roll);
        if (app != null) box.To(app, AppTilt());
        if (game != null) box.To(game, GameTilt());
    }

    private void SetYawLimit(int limit, Outbox box)
    {
        settings.YawLimit = Math.Clamp(limit, 0, 180);
        if (app != null) box.To(app, Answers.YawLimit(settings.YawLimit));
        if (game != null) box.To(game, Answers.YawLimit(settings.YawLimit));
    }

    private void Traction(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var min = r.Byte();
        var percent = r.Byte();
        var up = r.Byte();
        var down = r.Byte();
        // Traction control needs the encoder reader of the first model.
        if (!Fitted(options.Model == DeviceType.ORV1, "traction control", [CommandIds.TCS_SETTING])) return;
        var s = settings;
        if (min != 0 || percent != 0 || up != 0 || down != 0)
        {
            s.TcsMinPwm = min;
            s.TcsPercent = percent;
            s.TcsOffsetIncrease = up;
            s.TcsOffsetDecrease = down;
        }
        box.To(c, Answers.Traction(ReportedMinPwm(), s.TcsPercent, s.TcsOffsetIncrease, s.TcsOffsetDecrease));
    }

    private void Parking(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var yaw = r.Single();
        var pitch = r.Single();
        var roll = r.Single();
        var timeMs = r.Single();
        var autoPark = options.Model == DeviceType.ORV2 && r.Flag();
        var s = settings;
        // The request form asks with all four values at −1.
        if (!(yaw == -1 && pitch == -1 && roll == -1 && timeMs == -1))
        {
            s.ParkYaw = Math.Clamp(yaw, -180, 180);
            s.ParkPitch = Math.Clamp(pitch, -90, 90);
            s.ParkRoll = Math.Clamp(roll, -90, 90);
            s.ParkTimeMs = Math.Clamp(timeMs, 0, 60000);
            if (options.Model == DeviceType.ORV2) s.AutoPark = autoPark;
        }
        box.To(c, Answers.Parking(options.Model, s.ParkYaw, s.ParkPitch, s.ParkRoll, s.ParkTimeMs, s.AutoPark));
    }

    private void Rocking(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var s = settings;
        if (r.Remaining == 0)
        {
            box.To(c, Answers.Rocking(s.RockingAmplitude, s.RockingSpeed));
            return;
        }
        var cmd = r.Byte();
        var amplitude = r.Byte();
        var speed = r.Byte();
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

    private void Buttons(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var mode = r.Byte();
        var allow = r.Flag();
        var red = r.Byte();
        var green = r.Byte();
        var threshold = r.Int32();
        var scaler = r.Single();
        var s = settings;
        switch ((ButtonFeatureMode)mode)
        {
            case ButtonFeatureMode.REQUEST:
                break;
            case ButtonFeatureMode.SET:
                // Features are 0 (none) to 5 (vibration on/off).
                if (red > 5 || green > 5)
                {
                    Log.Error("SIM: button features " + red + ", " + green + " dropped");
                    return;
                }
                s.ButtonsAllowDisable = allow;
                s.RedButton = red;
                s.GreenButton = green;
                s.WeightThreshold = Math.Clamp(threshold, 0, 1000);
                s.WeightScaler = Math.Clamp(scaler, 0, 1000);
                break;
            case ButtonFeatureMode.DISABLE:
                s.RedButton = 0;
                s.GreenButton = 0;
                break;
            default:
                Log.Error("SIM: button mode " + mode + " dropped");
                return;
        }
        box.To(c, Answers.Buttons(s.ButtonsAllowDisable, s.RedButton, s.GreenButton, s.WeightThreshold, s.WeightScaler));
    }

    private void Smartplug(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var s = settings;
        switch (options.Model)
        {
            case DeviceType.ORV2:
                if (r.Remaining > 0)
                {
                    var type = r.Byte();
                    var address = DeviceText.Clean(r.Rest(), 15);
                    if (type > 2 || (address.Length > 0 && !IsIPv4(address)))
                    {
                        Log.Error("SIM: smart plug " + type + " \"" + address + "\" dropped");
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
                if (address.Length > 0 && !IsIPv4(address)) Log.Error("SIM: smart plug address \"" + address + "\" dropped");
                else s.SmartplugAddress = address;
                break;
            }
            default:
                Log.Info("SIM: " + options.Model + " has no smart plug; 0xE1 ignored");
                break;
        }
    }

    private static bool IsIPv4(string s) =>
        IPAddress.TryParse(s, out var a) && a.AddressFamily == AddressFamily.InterNetwork && s.Count(ch => ch == '.') == 3;

    // ---- control modes ----

    private void EditMode(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var id = r.Byte();
        var name = DeviceText.FromNameField(r.Bytes(Commands.NAME_FIELD_LENGTH));
        var gains = Gains(ref r);
        var dOffset = r.Int32();
        var mode = settings.ControlModes.FirstOrDefault(x => x.Id == id);
        if (mode == null)
        {
            Log.Info("SIM: control mode " + id + " to edit does not exist");
        }
        else
        {
            if (name.Length > 0) mode.Name = name;
            mode.SetGains(gains);
            mode.DOffset = Math.Clamp(dOffset, 0, 255);
            Log.Info("SIM: control mode " + id + " \"" + mode.Name + "\" updated");
        }
        box.To(c, Answers.Modes(settings.ControlModes));
    }

    private void NewMode(ClientConnection c, ref RequestReader r, Outbox box)
    {
        var name = DeviceText.FromNameField(r.Bytes(Commands.NAME_FIELD_LENGTH));
        var gains = Gains(ref r);
        var dOffset = r.Int32();
        var modes = settings.ControlModes;
        if (modes.Count >= SimulatorSettings.MaxControlModes)
        {
            box.To(c, Answers.Error(WarningLevel, "No room for another control mode"));
            return;
        }
        byte id = 1;
        while (modes.Any(x => x.Id == id)) id++;
        var mode = new SimulatorControlMode { Id = id, Name = name.Length > 0 ? name : "Mode " + id, DOffset = Math.Clamp(dOffset, 0, 255) };
        mode.SetGains(gains);
        modes.Add(mode);
        Log.Info("SIM: control mode " + id + " \"" + mode.Name + "\" created");
        box.To(c, Answers.Modes(modes));
    }

    private void DeleteMode(ClientConnection c, byte id, Outbox box)
    {
        var modes = settings.ControlModes;
        if (id == settings.ActiveModeId)
        {
            box.To(c, Answers.Error(WarningLevel, "Cannot delete the active control mode"));
            return;
        }
        if (modes.RemoveAll(x => x.Id == id) > 0) Log.Info("SIM: control mode " + id + " deleted");
        box.To(c, Answers.Modes(modes));
    }

    private void AxisGains(byte id, ref RequestReader r)
    {
        var p = Math.Clamp(r.Single(), -1000, 1000);
        var i = Math.Clamp(r.Single(), -1000, 1000);
        var d = Math.Clamp(r.Single(), -1000, 1000);
        var mode = settings.ControlModes.FirstOrDefault(x => x.Id == settings.ActiveModeId);
        if (mode == null) return;
        switch (id)
        {
            case CommandIds.SET_YAW_PID: (mode.YawP, mode.YawI, mode.YawD) = (p, i, d); break;
            case CommandIds.SET_PITCH_PID: (mode.PitchP, mode.PitchI, mode.PitchD) = (p, i, d); break;
            default: (mode.RollP, mode.RollI, mode.RollD) = (p, i, d); break;
        }
    }

    private static float[] Gains(ref RequestReader r)
    {
        var g = new float[9];
        for (var i = 0; i < g.Length; i++) g[i] = Math.Clamp(r.Single(), -1000, 1000);
        return g;
    }

    // ---- motion requests ----

    private void StartRequest(ClientConnection c, Outbox box)
    {
        switch (runState)
        {
            case SimulatorRunState.Disabled:
                SetRunState(SimulatorRunState.Simulation);
                box.To(c, Answers.Start());
                break;
            case SimulatorRunState.Simulation:
                box.To(c, Answers.Start());
                break;
            default:
                // No start answer: the app's own time-out then reports the failed start.
                Log.Info("SIM: start refused in " + runState.Text());
                box.To(c, Answers.Error(WarningLevel, "Cannot start in " + runState.Text()));
                break;
        }
    }

    private void StopRequest(ClientConnection c, bool park, bool emergency, Outbox box)
    {
        switch (runState)
        {
            case SimulatorRunState.Simulation or SimulatorRunState.Rocking or SimulatorRunState.Calibration:
                var parks = !emergency && (park || settings.AutoPark) && settings.ParkTimeMs > 0;
                SetRunState(parks ? SimulatorRunState.Parking : SimulatorRunState.Disabled);
                break;
            case SimulatorRunState.Parking when emergency:
                SetRunState(SimulatorRunState.Disabled);
                break;
        }
        // A stop is always confirmed, also when there was nothing to stop.
        box.To(c, Answers.Stop());
    }

    private void ExitRequest(ClientConnection c, Outbox box)
    {
        box.To(c, Answers.Exit());
        box.Close(c);
        Log.Info("SIM: " + (c.Role == PeerRole.Game ? "game \"" + c.GameName + "\"" : "app") + " at " + c.Remote + " leaves");
        if (c == app) app = null;
        if (c == game) game = null;
        c.Role = PeerRole.Unknown;
        StopIfAbandoned();
    }

    private void Calibrate(ClientConnection c, byte mode, Outbox box)
    {
        if (runState == SimulatorRunState.Calibration) return;
        if (runState != SimulatorRunState.Disabled)
        {
            box.To(c, Answers.Error(WarningLevel, "Stop the simulator before calibrating"));
            return;
        }
        // The automatic calibration searches every axis and takes longer.
        calibrationSeconds = mode == 2 ? 8 : 4;
        SetRunState(SimulatorRunState.Calibration);
    }

    private void KickGame(Outbox box)
    {
        if (game != null)
        {
            Log.Info("SIM: game \"" + game.GameName + "\" kicked");
            box.Close(game);
            game.Role = PeerRole.Unknown;
            game = null;
        }
        if (engineGame != null)
        {
            Log.Info("SIM: game engine plug-in released");
            engineGame = null;
        }
        StopIfAbandoned();
    }

    private void ShutDown(bool restart, Outbox box)
    {
        Log.Info(restart ? "SIM: restarting" : "SIM: shutting down");
        SetRunState(SimulatorRunState.Disabled);
        online = false;
        restarting = restart;
        offlineSeconds = 0;
        foreach (var c in connections) box.Close(c);
        app = null;
        game = null;
        engineGame = null;
    }

    // ---- telemetry ----

    private void TelemetryCommand(ClientConnection c, byte[] m, Outbox box)
    {
        if (m.Length < 2)
        {
            Log.Info("SIM: telemetry request without a command ignored");
            return;
        }
        var text = m.Length > 2 ? DeviceText.Clean(m.AsSpan(2), 96) : "";
        switch ((TelemetryCommandEnum)m[1])
        {
            case 0:
                box.To(c, Answers.TelemetryList(settings.TelemetryAutosave, telemetry.Page(m[2])));
                break;
            case (TelemetryCommandEnum)1:
                settings.TelemetryAutosave = m[2] != 0;
                Log.Info("SIM: telemetry autosave " + (settings.TelemetryAutosave ? "on" : "off"));
                break;
            case TelemetryCommandEnum.Delete:
                Log.Info(telemetry.Delete(text) ? "SIM: recording " + text + " deleted" : "SIM: no recording " + text + " to delete");
                break;
            case TelemetryCommandEnum.Clear:
                telemetry.Clear();
                Log.Info("SIM: every recording deleted");
                break;
            case TelemetryCommandEnum.Upload:
            {
                var file = text.Split('|')[0];
                var known = telemetry.Find(file) != null;
                Log.Info(known ? "SIM: recording " + file + " uploaded" : "SIM: no recording " + file + " to upload");
                NotifyApp(box, known ? NoticeInfo : NoticeError, known ? "telemetryuploaded" : "telemetryerror");
                break;
            }
            case TelemetryCommandEnum.ManualSave:
            {
                var length = (int)Math.Max(10, rideSeconds);
                var rec = telemetry.Add(time.GetUtcNow().UtcDateTime.AddSeconds(-length), length);
                Log.Info("SIM: recording " + rec.FileName + " saved");
                break;
            }
            case TelemetryCommandEnum.View:
                Log.Info(telemetry.View(text) ? "SIM: recording " + text + " prepared for viewing" : "SIM: no recording " + text + " to view");
                break;
            default:
                // The plain upload: the name follows the identifier directly.
                var name = DeviceText.Clean(m.AsSpan(1), 96);
                Log.Info("SIM: current telemetry uploaded as \"" + name + "\"");
                NotifyApp(box, NoticeInfo, "telemetryuploaded");
                break;
        }
    }

    private void NotifyApp(Outbox box, byte type, string key)
    {
        if (app != null) box.To(app, Answers.Notification(type, key));
    }

    private string SystemInfoText()
    {
        var uptime = (int)(time.GetUtcNow() - createdAt).TotalSeconds;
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
