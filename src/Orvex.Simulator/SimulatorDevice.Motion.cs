using System.Net;
using System.Text;

namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    /// <summary>Longest step the model takes at once; a clock that jumps further is taken in one such step.</summary>
    private const double MaxStep = 0.25;

    /// <summary>Ambient temperature the motors and the computer cool down to.</summary>
    private const float Ambient = 25;

    private bool tickRunning;

    /// <summary>One step of the clock: run state, seat, temperatures, battery, then the feedback datagrams.</summary>
    private void Tick()
    {
        try
        {
            TickCore();
        }
        catch (Exception e)
        {
            // An exception escaping a timer callback would end the process; the next step tries again.
            Log.Error("SIM: motion step failed: " + e.Message);
        }
    }

    private void TickCore()
    {
        var box = new Outbox();
        lock (gate)
        {
            // A slow observer may make a tick outlast its period; the timer's next callback then just skips.
            if (stopped || tickRunning) return;
            tickRunning = true;
            try
            {
                var now = time.GetTimestamp();
                var dt = Math.Clamp(time.GetElapsedTime(lastTick, now).TotalSeconds, 0, MaxStep);
                lastTick = now;
                Step(dt, box);
                CheckAppSilence(now, box);
                if (online && !silent) Feedback(box);
            }
            finally
            {
                tickRunning = false;
            }
        }
        Flush(box);
    }

    private void Step(double dt, Outbox box)
    {
        if (!online)
        {
            offlineSeconds += dt;
            if (restarting && offlineSeconds >= RestartSeconds)
            {
                online = true;
                restarting = false;
                Log.Info("SIM: back after the restart");
            }
        }

        stateSeconds += dt;
        if (runState == SimulatorRunState.Simulation) rideSeconds += dt;
        switch (runState)
        {
            case SimulatorRunState.Calibration when stateSeconds >= calibrationSeconds:
                Array.Fill(calibState, (byte)1);
                SetRunState(SimulatorRunState.Disabled);
                break;
            case SimulatorRunState.Parking when stateSeconds >= Math.Max(0.5, settings.ParkTimeMs / 1000.0):
                SetRunState(SimulatorRunState.Disabled);
                break;
        }

        var target = Target();
        var scale = (0.3f + 0.7f * settings.Power / 99f) * PowerFactor();
        motion.Step(dt, runState.Drives(), target, scale, yawWraps: !settings.HasYawLimit, rolls: options.Dofs != DOFs.DOF_2);
        Heat(dt);
        if (options.Model == DeviceType.ORV1 && runState.Drives())
        {
            var load = (Math.Abs(motion.Pwms[0]) + Math.Abs(motion.Pwms[1]) + Math.Abs(motion.Pwms[2])) / (3 * 255f);
            battery = Math.Max(2.2f, battery - (float)(dt * 0.0004 * (0.2 + load)));
        }
    }

    /// <summary>Where the seat is driven in the current run state, within the kept limits.</summary>
    private Pose Target()
    {
        var s = settings;
        switch (runState)
        {
            case SimulatorRunState.Simulation:
                return Limit(requested);
            case SimulatorRunState.Parking:
                return Limit(new Pose(s.ParkYaw, s.ParkPitch, s.ParkRoll));
            case SimulatorRunState.Rocking:
            {
                // The amplitude is in degrees; the speed byte sets the rate, from one swing in ten seconds up to one a second.
                var hz = Math.Clamp(0.1 + s.RockingSpeed * 0.02, 0.1, 1.0);
                var amp = Math.Min(s.RockingAmplitude, Math.Min(s.PitchForwardLimit, s.PitchBackLimit));
                return new Pose(motion.Actual.Yaw, (float)(amp * Math.Sin(2 * Math.PI * hz * stateSeconds)), 0);
            }
            default:
                return Pose.Zero;
        }
    }

    private Pose Limit(Pose p)
    {
        var s = settings;
        var yaw = s.HasYawLimit ? Math.Clamp(p.Yaw, -s.YawLimit, s.YawLimit) : p.Yaw;
        var pitch = Math.Clamp(p.Pitch, -s.PitchBackLimit, s.PitchForwardLimit);
        var roll = options.Dofs == DOFs.DOF_2 ? 0 : Math.Clamp(p.Roll, -s.RollLimit, s.RollLimit);
        return new Pose(yaw, pitch, roll);
    }

    private void SetRunState(SimulatorRunState next)
    {
        if (runState == next) return;
        var previous = runState;
        if (previous == SimulatorRunState.Simulation && settings.TelemetryAutosave && rideSeconds >= 5)
        {
            var length = (int)rideSeconds;
            var rec = telemetry.Add(time.GetUtcNow().UtcDateTime.AddSeconds(-length), length);
            Log.Info("SIM: ride recorded as " + rec.FileName);
        }
        runState = next;
        stateSeconds = 0;
        if (next == SimulatorRunState.Simulation) rideSeconds = 0;
        if (next == SimulatorRunState.Calibration) Array.Clear(calibState);
        Log.Info("SIM: run state " + previous.Text() + " -> " + next.Text());
    }

    private void CheckAppSilence(long now, Outbox box)
    {
        if (app == null || time.GetElapsedTime(app.LastCheckIn, now) < options.AppSilenceTimeout) return;
        Log.Info("SIM: no check-in from the app at " + app.Remote + " for " + (int)options.AppSilenceTimeout.TotalSeconds + " s; session closed");
        box.Close(app, abort: true);
        app.Role = PeerRole.Unknown;
        app = null;
        StopIfAbandoned();
    }

    private void Feedback(Outbox box)
    {
        if (app is { UdpPort: > 0 } a)
        {
            var debug = options.Model == DeviceType.ORV1
                ? FeedbackDatagram.Orv1Debug(calibState, runState, settings.Power)
                : FeedbackDatagram.Orv2Debug((int)Math.Round(options.FeedbackRateHz), GamePeer(a), runState);
            var text = FeedbackDatagram.Build(options.Model, motion.Actual, requested, motion.MotorSpeeds, motion.Pwms, debug, battery);
            box.Datagrams.Add((new IPEndPoint(a.Remote.Address, a.UdpPort), Encoding.ASCII.GetBytes(text)));
            Interlocked.Increment(ref feedbackDatagrams);
        }
        if (game is { UdpPort: > 0 } g)
        {
            var p = motion.Actual;
            box.Datagrams.Add((new IPEndPoint(g.Remote.Address, g.UdpPort), Encoding.ASCII.GetBytes(Commands.ACTUAL_POS(p.Yaw, p.Pitch, p.Roll))));
        }
    }

    /// <summary>
    /// The PC the app should reach the game engine at: the game that holds the seat, else the machine whose
    /// endpoint launched a plug-in, else this device itself when it runs the companion endpoint.
    /// </summary>
    private string? GamePeer(ClientConnection appConnection)
    {
        if (game != null) return game.Remote.Address.ToString();
        if (engineGame is { } e) return e.Peer.Address.ToString();
        return gameEngine != null ? appConnection.Local.Address.ToString() : null;
    }

    // ---- temperatures ----

    private void Heat(double dt)
    {
        // Motors warm towards a temperature that follows their drive, with a time constant of two minutes.
        var k = (float)(1 - Math.Exp(-dt / 120));
        var loadSum = 0f;
        for (var i = 0; i < 3; i++)
        {
            var load = Math.Abs(motion.Pwms[i]) / 255f;
            loadSum += load;
            motorTemperatures[i] += (Ambient + 45 * load - motorTemperatures[i]) * k;
        }
        var kc = (float)(1 - Math.Exp(-dt / 60));
        cpuTemperature += (42 + 8 * loadSum / 3 - cpuTemperature) * kc;
    }

    private byte[] Temperatures()
    {
        if (motorTemperatureOverride is { } t) return [(byte)t, (byte)t, (byte)t];
        return motorTemperatures.Select(v => (byte)Math.Clamp(MathF.Round(v), 0, 255)).ToArray();
    }

    private byte CpuTemperature() => (byte)(cpuTemperatureOverride ?? (int)Math.Clamp(MathF.Round(cpuTemperature), 0, 255));

    /// <summary>Full power up to 60 °C on the hottest motor, then less, down to 40 % at 78 °C and above.</summary>
    private float PowerFactor()
    {
        var hottest = Temperatures().Max();
        return hottest <= 60 ? 1f : Math.Max(0.4f, 1f - (hottest - 60) / 30f);
    }
}
