using System.Globalization;
using System.Text;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The command channel of a sample scene: a simulator on no network that takes the connection, answers every
/// check-in, and keeps a telemetry list (the sample recordings) that it lists, deletes from and clears as asked,
/// while its files come from a sample content server. Answers reach the session on the next frame, as reads from
/// a socket would. Everything else it is sent goes unanswered. Main thread only.
/// </summary>
public sealed class SampleSimulatorLink : IOrvTcpChannel
{
    public const string CHECK_IN_ANSWER = "AVAILABLE;45;127.0.0.1;disabled;";

    private readonly ActionBus bus;
    private readonly List<string> recordings;
    private bool autosave = true;

    public SampleSimulatorLink(ActionBus bus, string listText)
    {
        this.bus = bus;
        recordings = listText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    /// <summary>Where answers are delivered, one message at a time as the splitter would hand them on.</summary>
    public ITcpMessageHandler? Session { get; set; }

    public OrvTCPClientDelegate? Delegate { get; set; }
    public OrvTCPClientConnectFailures? ConnectFailures { get; set; }
    public bool Connected { get; private set; }

    public IReadOnlyList<string> Recordings => recordings;

    public void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError) => bus.Add(() =>
    {
        Connected = true;
        onSuccess?.Invoke();
    });

    public void StopConnecting() { }

    public void BeginRead() { }

    public void CloseConnection() => Connected = false;

    public void BeginSend(byte[] data)
    {
        if (data.Length == 0 || !Connected) return;
        switch (data[0])
        {
            case CommandIds.CHECK_IN_APP:
                Answer([CommandIds.CHECK_IN_ANS_APP, .. Encoding.ASCII.GetBytes(CHECK_IN_ANSWER)]);
                break;
            case CommandIds.TELEMETRY_UPLOAD when data.Length >= 2:
                Telemetry(data);
                break;
        }
    }

    private void Telemetry(byte[] data)
    {
        var file = data.Length > 2 ? Encoding.ASCII.GetString(data, 2, data.Length - 2) : "";
        switch (data[1])
        {
            case 0x00:
                var page = data.Length > 2 ? data[2] : 0;
                var text = page == 0 ? string.Join("\n", recordings) + "\n" : "";
                Answer([CommandIds.TELEMETRY_UPLOAD, autosave ? (byte)1 : (byte)0, .. Encoding.ASCII.GetBytes(text)]);
                break;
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
    }

    private void Answer(byte[] message) => bus.Add(() =>
    {
        if (Connected) Session?.HandleReceivedTCPCommand(message);
    });
}

/// <summary>The position channel of a sample scene: nothing arrives, and what is sent goes nowhere.</summary>
public sealed class SilentUdpChannel : IOrvUdpChannel
{
    public OrvUDPClientDelegate? Delegate { get; set; }
    public void StartListening() { }
    public void StopListening() { }
    public void SetRemoteEndPoint(System.Net.IPAddress ipAddress, int port) { }
    public void Send(byte[] data) { }
}
