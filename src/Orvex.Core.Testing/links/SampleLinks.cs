using System.Globalization;
using System.Text;
using Orvex.Simulator;

namespace Orvex;

/// <summary>
/// Scripts for a <see cref="FakeSimulatorLink"/> that the sample scenes share, answered through the emulator's own
/// builders. Like a simulator on a socket that has gone, these links drop what is sent while closed without a word.
/// </summary>
public static class SampleLinks
{
    /// <summary>
    /// The simulator behind a panel shown alone: connects when the test accepts, answers the heartbeat check-in (so the
    /// session stays up) and the simulator-state request, and leaves everything else unanswered.
    /// </summary>
    public static FakeSimulatorLink Panel(DeviceType model, string runState = "disabled", int version = 45)
    {
        var link = new FakeSimulatorLink { Model = model, ReportsSendWhileClosed = false };
        return link
            .On(CommandIds.CHECK_IN_APP, Answers.CheckIn(false, version, "127.0.0.1", runState, "", model))
            .On(CommandIds.GET_SIM_STATE, StateAnswer());
    }

    /// <summary>Three axes, no uniboard fault, nobody seated.</summary>
    public static byte[] StateAnswer() => Answers.SimulatorState(DeviceState.STOPPED, "sample;3D;;False");

    /// <summary>The check-in answer of <see cref="Recordings"/>: a first-model simulator at rest.</summary>
    public const string RecordingsCheckIn = "AVAILABLE;45;127.0.0.1;disabled;";

    /// <summary>
    /// A simulator that takes the connection at once, answers every check-in, and keeps a telemetry list
    /// (<paramref name="listText"/>, one recording a line) that it lists, deletes from and clears as asked.
    /// </summary>
    public static FakeSimulatorLink Recordings(string listText)
    {
        var recordings = listText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        var autosave = true;
        var link = new FakeSimulatorLink { ConnectsAtOnce = true, ReportsSendWhileClosed = false };
        link.On(CommandIds.CHECK_IN_APP, Answers.PrefixedText(CommandIds.CHECK_IN_ANS_APP, RecordingsCheckIn));
        link.On(CommandIds.TELEMETRY_UPLOAD, data =>
        {
            if (data.Length < 2) return [];
            var file = data.Length > 2 ? Encoding.ASCII.GetString(data, 2, data.Length - 2) : "";
            switch (data[1])
            {
                case 0x00:
                    var page = data.Length > 2 ? data[2] : 0;
                    return [Answers.TelemetryList(autosave, page == 0 ? string.Join("\n", recordings) + "\n" : "")];
                case 0x01 when data.Length > 2:
                    autosave = data[2] == 1;
                    break;
                case (byte)TelemetryCommandEnum.Delete:
                    // The identifier is "NAME:LENGTH", the list line "NAME:LENGTH:SIZE".
                    recordings.RemoveAll(line => line.StartsWith(file + ":", StringComparison.Ordinal));
                    break;
                case (byte)TelemetryCommandEnum.Clear:
                    recordings.Clear();
                    break;
                default:
                    Log.Info("Sample simulator: telemetry command " + data[1].ToString(CultureInfo.InvariantCulture) + " " + file);
                    break;
            }
            return [];
        });
        return link;
    }
}
