/*
 * Serves the simulator's two HTTP ports and takes the notice that a plug-in was launched.
 * StartNetwork hands one handler to each MiniHttpServer and OnPluginLaunched to the game engine
 * endpoint. Ticks and network reads change the same device state, so it is read or changed under
 * the gate lock, while the slower text building and RaiseChanged come after the lock is released.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    private const string Csv = "text/csv; charset=utf-8";

    /// <summary>Port 8000: the two files of the recording the app asked to view.</summary>
    private HttpAnswer HandleTelemetryHttp(string path)
    {
        TelemetryRecording? viewed;
        // Only the reference is fetched under the lock; building the CSV outside it keeps a long
        // recording from holding up ticks and requests.
        lock (gate) viewed = telemetry.Viewed;
        switch (path)
        {
            case "/temps.csv":
                return viewed == null ? NothingViewed() : HttpAnswer.Text(200, TelemetryStore.BuildTempsCsv(viewed), Csv);
            case "/telemetry.csv":
                return viewed == null ? NothingViewed() : HttpAnswer.Text(200, TelemetryStore.BuildTelemetryCsv(viewed), Csv);
            // Answers 200 with or without a recording, unlike the two CSV paths, which give 404
            // until one is prepared.
            case "/":
                return HttpAnswer.Text(200, viewed == null
                    ? "no recording is prepared; ask to view one first\n"
                    : "prepared: " + viewed.Identifier + "\n/temps.csv\n/telemetry.csv\n");
            default:
                return HttpAnswer.Text(404, "not found\n");
        }

        static HttpAnswer NothingViewed() => HttpAnswer.Text(404, "no recording is prepared for viewing\n");
    }

    /// <summary>Port 8080: one page with what the device knows about itself.</summary>
    private HttpAnswer HandleDiagnosticHttp(string path)
    {
        if (path is not ("/" or "/index.html")) return HttpAnswer.Text(404, "not found\n");
        return HttpAnswer.Text(200, DiagnosticPage(), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Gathers label and value pairs under the lock, then turns them into HTML outside it.
    /// </summary>
    private string DiagnosticPage()
    {
        var rows = new List<(string, string)>();
        // One lock around all rows makes them describe the same moment, so pose, speeds and run
        // state belong together.
        lock (gate)
        {
            var s = settings;
            var p = motion.Actual;
            var t = Temperatures();
            // Must stay the first row: the title and heading below are taken from rows[0].
            rows.Add(("Name", s.Name));
            rows.Add(("Model", options.Model + " (" + Answers.ModelTag(options.Model) + ")"));
            rows.Add(("Id", options.Id));
            rows.Add(("Version", options.Version.ToString(CultureInfo.InvariantCulture)));
            rows.Add(("Degrees of freedom", options.Dofs == DOFs.DOF_2 ? "2" : "3"));
            // The restart is looked at only while offline, since Step clears both conditions
            // together when the device comes back.
            rows.Add(("Online", online ? "yes" : restarting ? "restarting" : "switched off"));
            rows.Add(("Run state", runState.Text()));
            rows.Add(("App", app == null ? "none" : app.Remote + (app.UdpPort > 0 ? ", feedback to port " + app.UdpPort : "")));
            rows.Add(("Game", HolderName == null ? "none" : HolderName + " at " + HolderAddress));
            rows.Add(("Pose", Invariant($"yaw {p.Yaw:0.00}, pitch {p.Pitch:0.00}, roll {p.Roll:0.00}")));
            rows.Add(("Requested", Invariant($"yaw {requested.Yaw:0.00}, pitch {requested.Pitch:0.00}, roll {requested.Roll:0.00}")));
            rows.Add(("Vibration", Invariant($"amplitude {vibrationAmplitude}, frequency {vibrationFrequency}, fan {fanLevel}")));
            rows.Add(("Motor speeds", string.Join(", ", ReportedSpeeds().Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))));
            // The factor comes from the hottest motor: at 69 °C it is 1 - 9/30, shown as 0.70.
            rows.Add(("Power", s.Power.ToString(CultureInfo.InvariantCulture) + " (factor " + PowerFactor().ToString("0.00", CultureInfo.InvariantCulture) + ")"));
            rows.Add(("Tilt limits", Invariant($"pitch back {s.PitchBackLimit}, pitch forward {s.PitchForwardLimit}, roll {s.RollLimit}")));
            rows.Add(("Yaw limit", s.HasYawLimit ? s.YawLimit.ToString(CultureInfo.InvariantCulture) : "off"));
            rows.Add(("Temperatures", string.Join(", ", t) + " (computer " + CpuTemperature() + ")"));
            rows.Add(("Sensors", string.Join(", ", sensorStatus)));
            rows.Add(("Emergency switch", emergencySwitch ? "engaged" : "released"));
            // Step drains the battery for this model only, so other models get no row.
            if (options.Model == DeviceType.ORV1) rows.Add(("Battery", battery.ToString("0.00", CultureInfo.InvariantCulture) + " V"));
            // Shows "?" if the active id matches no stored mode.
            rows.Add(("Control mode", s.ControlModes.FirstOrDefault(m => m.Id == s.ActiveModeId)?.Name ?? "?"));
            rows.Add(("Recordings", telemetry.Recordings.Count.ToString(CultureInfo.InvariantCulture)));
            rows.Add(("Wi-Fi", s.WifiSsid ?? "not provisioned"));
            rows.Add(("Faults", FaultSummary() is { Length: > 0 } faults ? faults : "none"));
        }
        var sb = new StringBuilder();
        // The refresh tag makes the browser load the page again every two seconds, so each load
        // takes the lock once.
        sb.Append("<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>")
            .Append(WebUtility.HtmlEncode(rows[0].Item2))
            .Append("</title><meta http-equiv=\"refresh\" content=\"2\"></head><body>\n<h1>")
            .Append(WebUtility.HtmlEncode(rows[0].Item2)).Append("</h1>\n<table>\n");
        // Values are encoded because some, such as the control mode name, arrive in messages from
        // the app; a "<" in one would otherwise be read as markup.
        foreach (var (k, v) in rows)
            sb.Append("<tr><th>").Append(WebUtility.HtmlEncode(k)).Append("</th><td>").Append(WebUtility.HtmlEncode(v)).Append("</td></tr>\n");
        sb.Append("</table>\n</body></html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a plain
    /// interpolated string would use the system's and could show 1,50 for 1.50.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The companion endpoint launched a plug-in: from now on the game engine holds the seat under its own name,
    /// as the desktop program does once it runs a game.
    /// </summary>
    private void OnPluginLaunched(int index, IPEndPoint from)
    {
        lock (gate)
        {
            // A connected game keeps the seat, and engineGame stays as it was.
            if (game != null)
            {
                Log.Info("SIM: game \"" + game.GameName + "\" still holds the simulator; the plug-in waits");
                return;
            }
            // From here IsPeer accepts positions from this address, and StopIfAbandoned lets the
            // seat run on without an app or game connection. A later launch replaces the entry.
            engineGame = (GameEngineName, from, index);
        }
        // Raised after the lock is released, as in Flush, so observers do not run while the state
        // is locked.
        RaiseChanged();
    }
}
