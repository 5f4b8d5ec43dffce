using System.Net;
using System.Text;

namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    /// <summary>Longest step the model takes at once; a clock that jumps further is taken in one such step.</summary>
    private const double MaxStep = 0.25;

    /// <summary>Ambient temperature the motors and the computer cool down to.</summary>
    private const float Ambient = 25;

    /// <summary>How long a test position of the self test holds the seat still (device clock).</summary>
    public static readonly TimeSpan BenchHold = TimeSpan.FromSeconds(3);

    /// <summary>A position that comes this long after the one before is a single command, not part of a stream.</summary>
    public static readonly TimeSpan LonePositionAfter = TimeSpan.FromSeconds(1);

    private bool tickRunning;

    // The app's self test has the user lift the shell off the base, then calibrates, starts and sends single
    // whole-number positions two seconds apart, judging the motor speeds two seconds after each. The device cannot
    // see the shell; were the seat to follow, it would have arrived and its motors stopped by then. So in the first
    // ride after a calibration such a position holds the seat still for a while, as the lifted shell would, and the
    // motors keep turning towards it. Streams (demo, games, preview) and every other ride are not affected.
    private bool benchArmed;
    private long? lastPositionAt;
    private long benchUntil;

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
                var elapsed = Math.Max(0, time.GetElapsedTime(lastTick, now).TotalSeconds);
                var dt = Math.Min(elapsed, MaxStep);
                lastTick = now;
                Step(dt, now, box);
                CheckAppSilence(now, box);
                CloseIdle(now, box);
                // A timer fires every few milliseconds at best: at high rates one tick owes several datagrams,
                // so the rate asked for is the rate sent. A stall is not made up for beyond MaxStep.
                var rate = options.FeedbackRateHz;
                feedbackOwed = Math.Min(feedbackOwed + elapsed * rate, Math.Max(1, rate * MaxStep));
                var due = (int)Math.Floor(feedbackOwed + 1e-6);
                feedbackOwed -= due;
                if (online && !silent && due > 0) Feedback(box, due);
            }
            finally
            {
                tickRunning = false;
            }
        }
        Flush(box);
    }

    private void Step(double dt, long now, Outbox box)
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
                benchArmed = true;
                break;
            case SimulatorRunState.Parking when stateSeconds >= Math.Max(0.5, settings.ParkTimeMs / 1000.0):
                SetRunState(SimulatorRunState.Disabled);
                break;
        }

        var target = Target();
        var scale = (0.3f + 0.7f * settings.Power / 99f) * PowerFactor();
        motion.Step(dt, runState.Drives(), target, scale, yawWraps: !settings.HasYawLimit, rolls: options.Dofs != DOFs.DOF_2,
            holdSeat: runState == SimulatorRunState.Simulation && now < benchUntil);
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
        if (previous == SimulatorRunState.Simulation)
        {
            benchArmed = false;
            benchUntil = 0;
        }
        runState = next;
        stateSeconds = 0;
        if (next == SimulatorRunState.Simulation) rideSeconds = 0;
        if (next == SimulatorRunState.Calibration) Array.Clear(calibState);
        Log.Info("SIM: run state " + previous.Text() + " -> " + next.Text());
    }

    /// <summary>A position was taken: it starts a bench hold when it is a single test position in the first ride after a calibration. Under the lock.</summary>
    private void BenchPosition(string text)
    {
        var now = time.GetTimestamp();
        var lone = lastPositionAt is not { } last || time.GetElapsedTime(last, now) >= LonePositionAfter;
        lastPositionAt = now;
        var hold = benchArmed && lone && PositionDatagram.IsTestForm(text);
        benchUntil = hold ? now + (long)(BenchHold.TotalSeconds * time.TimestampFrequency) : 0;
        if (hold) PeerInfo(PeerLine.TestPosition, "SIM: test position " + text + "; the seat holds still for " + BenchHold.TotalSeconds + " s as on the bench");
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

    /// <summary>Closes the connections that have not checked in within the idle time-out of their accept.</summary>
    private void CloseIdle(long now, Outbox box)
    {
        foreach (var c in connections)
        {
            if (c.Role != PeerRole.Unknown || c.Closed || time.GetElapsedTime(c.Accepted, now) < options.IdleTimeout) continue;
            PeerInfo(PeerLine.Idle, "SIM: connection " + c.Number + " from " + c.Remote + " did not check in within "
                + (int)options.IdleTimeout.TotalSeconds + " s; closed");
            box.Close(c, abort: true);
        }
    }

    private void Feedback(Outbox box, int count)
    {
        if (app is { UdpPort: > 0 } a)
        {
            var debug = options.Model == DeviceType.ORV1
                ? FeedbackDatagram.Orv1Debug(calibState, runState, settings.Power)
                : FeedbackDatagram.Orv2Debug((int)Math.Round(options.FeedbackRateHz), GamePeer(a), runState);
            var text = FeedbackDatagram.Build(options.Model, motion.Actual, requested, ReportedSpeeds(), motion.Pwms, debug, battery);
            var to = new IPEndPoint(a.Remote.Address, a.UdpPort);
            var bytes = Encoding.ASCII.GetBytes(text);
            for (var i = 0; i < count; i++) box.Datagrams.Add((to, bytes));
            Interlocked.Add(ref feedbackDatagrams, count);
        }
        if (game is { UdpPort: > 0 } g)
        {
            var p = motion.Actual;
            var to = new IPEndPoint(g.Remote.Address, g.UdpPort);
            var bytes = Encoding.ASCII.GetBytes(Commands.ACTUAL_POS(p.Yaw, p.Pitch, p.Roll));
            for (var i = 0; i < count; i++) box.Datagrams.Add((to, bytes));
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

    /// <summary>The three motor temperatures the device reports; a missing sensor reads 0.</summary>
    private byte[] Temperatures()
    {
        byte[] t = motorTemperatureOverride is { } o
            ? [(byte)o, (byte)o, (byte)o]
            : motorTemperatures.Select(v => (byte)Math.Clamp(MathF.Round(v), 0, 255)).ToArray();
        for (var i = 0; i < 3; i++)
            if (!temperatureSensors[i]) t[i] = 0;
        return t;
    }

    private byte CpuTemperature() => (byte)(cpuTemperatureOverride ?? (int)Math.Clamp(MathF.Round(cpuTemperature), 0, 255));

    /// <summary>Full power up to 60 °C on the hottest motor, then less, down to 40 % at 78 °C and above.</summary>
    private float PowerFactor()
    {
        var hottest = Temperatures().Max();
        return hottest <= 60 ? 1f : Math.Max(0.4f, 1f - (hottest - 60) / 30f);
    }
}
