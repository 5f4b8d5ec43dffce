namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    // Levels of the error message (the app titles them INFO, WARNING, ERROR) and types of the notification.
    private const byte WarningLevel = 1, ErrorLevel = 2;
    private const byte NoticeError = 0, NoticeInfo = 1, NoticeWarning = 2;

    /// <summary>
    /// One request of one connection; under the lock. Every answer goes into <paramref name="box"/>. A handler reads
    /// all its fields before it acts and returns at once when <paramref name="r"/> failed: the caller logs the failure,
    /// and a malformed request stores nothing and answers nothing.
    /// </summary>
    private void Handle(ClientConnection c, byte[] m, ref MessageReader r, Outbox box)
    {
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
                PeerInfo(PeerLine.BeforeCheckIn, "SIM: connection " + c.Number + " sent 0x" + m[0].ToString("X2") + " before checking in; ignored");
                break;
        }
    }

    // ---- check-in ----

    private void AppCheckIn(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var port = r.Int32();
        if (r.Failed) return;
        if (c.Role == PeerRole.Game)
        {
            PeerInfo(PeerLine.WrongCheckIn, "SIM: game connection " + c.Number + " sent an app check-in; ignored");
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
                PeerInfo(PeerLine.SecondApp, "SIM: second app at " + c.Remote + " refused; the app at " + app.Remote + " holds the session");
                box.To(c, Answers.Error(ErrorLevel, "Simulator is in use by another app"), endsRead: true);
                box.Close(c);
                return;
            }
            PeerInfo(PeerLine.TakeOver, "SIM: the app at " + app.Remote + " went quiet; the app at " + c.Remote + " takes over");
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
            PeerError(PeerLine.BadUdpPort, "SIM: app announced UDP port " + port + "; no feedback until it names a valid one");
            port = 0;
        }
        if (first || c.UdpPort != port)
            PeerInfo(PeerLine.AppCheckedIn, "SIM: app at " + c.Remote + " checked in" + (port > 0 ? ", feedback to UDP port " + port : ""));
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

    private void GameCheckIn(ClientConnection c, ref MessageReader r, Outbox box)
    {
        var port = r.Int32();
        var name = DeviceText.Clean(r.Rest(), 40);
        if (r.Failed) return;
        if (name.Length == 0) name = "Game";
        if (c.Role == PeerRole.App)
        {
            PeerInfo(PeerLine.WrongCheckIn, "SIM: app connection " + c.Number + " sent a game check-in; ignored");
            return;
        }
        if (game != null && game != c)
        {
            PeerInfo(PeerLine.GameRefused, "SIM: game \"" + name + "\" at " + c.Remote + " refused; \"" + game.GameName + "\" holds the simulator");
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
            PeerInfo(PeerLine.GameTakesOver, "SIM: game \"" + name + "\" takes over from the game engine's plug-in");
            engineGame = null;
        }
        box.To(c, Answers.GameCheckIn(true, "", ""));
        if (!first) return;
        PeerInfo(PeerLine.GameCheckedIn, "SIM: game \"" + name + "\" at " + c.Remote + " checked in");
        box.To(c, GameTilt());
        box.To(c, Answers.YawLimit(settings.YawLimit));
    }

    // ---- what the app and a game both ask ----

    // Tilt limits travel in the app's order (pitch backward, forward, roll) to the app and in the game's order
    // (pitch forward, backward, roll) to a game: each reads them in its own order.
    private byte[] AppTilt() => Answers.Tilt(settings.PitchBackLimit, settings.PitchForwardLimit, settings.RollLimit);

    private byte[] GameTilt() => Answers.Tilt(settings.PitchForwardLimit, settings.PitchBackLimit, settings.RollLimit);

    /// <summary>Reads the three tilt limits, <paramref name="forwardFirst"/> in the game's order, clamps, stores and tells both peers.</summary>
    private void SetTilt(ref MessageReader r, bool forwardFirst, Outbox box)
    {
        var first = r.Int32();
        var second = r.Int32();
        var roll = r.Int32();
        if (r.Failed) return;
        var (back, forward) = forwardFirst ? (second, first) : (first, second);
        var max = SimulatorSettings.TiltMaxima(options.Model);
        settings.PitchBackLimit = Math.Clamp(back, 0, max.PitchBack);
        settings.PitchForwardLimit = Math.Clamp(forward, 0, max.PitchForward);
        settings.RollLimit = Math.Clamp(roll, 0, max.Roll);
        if (app != null) box.To(app, AppTilt());
        if (game != null) box.To(game, GameTilt());
    }

    private void SetYawLimit(ref MessageReader r, Outbox box)
    {
        var limit = r.Int32();
        if (r.Failed) return;
        settings.YawLimit = Math.Clamp(limit, 0, 180);
        if (app != null) box.To(app, Answers.YawLimit(settings.YawLimit));
        if (game != null) box.To(game, Answers.YawLimit(settings.YawLimit));
    }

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
                PeerInfo(PeerLine.StartRefused, "SIM: start refused in " + runState.Text());
                box.To(c, Answers.Error(WarningLevel, "Cannot start in " + runState.Text()));
                break;
        }
    }

    private void StopRequest(ClientConnection c, bool park, bool emergency, Outbox box)
    {
        // The one stop that must never go unnoticed: its own line, whatever the seat was doing.
        if (emergency) PeerInfo(PeerLine.EmergencyStop, "SIM: emergency stop from " + c.Remote + " in " + runState.Text());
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
        PeerInfo(PeerLine.Leaves, "SIM: " + (c.Role == PeerRole.Game ? "game \"" + c.GameName + "\"" : "app") + " at " + c.Remote + " leaves");
        if (c == app) app = null;
        if (c == game) game = null;
        c.Role = PeerRole.Unknown;
        StopIfAbandoned();
    }
}
